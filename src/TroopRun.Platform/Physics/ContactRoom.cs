using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TroopRun.Platform.Physics;

/// <summary>
/// Room made up front for what Jitter builds the first time two shapes touch, so that a new
/// contact in the middle of play allocates nothing.
///
/// Jitter makes its per-thread scratch on a thread's first use: the penetration solver's
/// polytope (36 KB, on the first deep contact) and the island search's queues (on the first
/// island split). A world makes its contact table's shards, its arbiter pool and its solver's
/// sorting lists at its first contact, and each body its contact set at the body's first one;
/// each of them grows again when a scene holds more at once than ever before. Stepping a
/// throwaway world on the game's thread would make the same things, but it also runs Jitter's
/// broad-phase loop there before play, and the runtime's recompilation of that loop then stalled
/// level 1's 11th frame for 12-24 ms. So the scratch comes from one narrow-phase call, and the
/// rest is sized where Jitter keeps it: a container only gets capacity, never an entry, so no
/// step, pair or contact changes. Should a later Jitter keep any of them elsewhere, that part
/// is skipped and Jitter makes it on first use, as it always did.
/// </summary>
internal static class ContactRoom
{
    /// <summary>Contacts (shape pairs) a world has room for before it grows its structures:
    /// a busy level keeps a few dozen at once (the truck's shapes on the ground's triangles,
    /// traffic, the props it pushes).</summary>
    public const int Contacts = 256;

    /// <summary>Contacts one body has room for, and bodies it touches, before its sets grow.</summary>
    public const int PerBody = 8;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Islands (groups of touching bodies) a world has room for in its pool.</summary>
    public const int Islands = 64;

    /// <summary>Contacts a body of many shapes (a ground's triangles) has room for: every crate
    /// and car resting on it touches it through a few triangles.</summary>
    public const int MeshContacts = Contacts;

    private static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Instance);
    private static readonly FieldInfo? bodyContacts = typeof(JBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? bodyConnections = typeof(JBody).GetField("InternalConnections", Instance);

    [ThreadStatic] private static bool threadWarmed;

    /// <summary>Makes Jitter's per-thread scratch on the calling thread (the thread that steps
    /// the world), once per thread: one penetration test deep enough to run the polytope
    /// refinement, and the island search's queues at a capacity for a busy island.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Jitter's own code uses these fields; were one trimmed, it is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Jitter's own code uses these fields; were one trimmed, it is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Jitter's own code uses these fields; were one trimmed, it is skipped.")]
    public static void WarmThread()
    {
        if (threadWarmed) return;
        threadWarmed = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        JQuaternion q = JQuaternion.Identity;
        JVector pa = JVector.Zero, pb = new(0.1f, 0.2f, 0.05f);
        NarrowPhase.MprEpa(a, b, q, q, pa, pb, out _, out _, out _, out _, epaThreshold: 0f);

        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper == null) return;
        SetIfEmpty(helper.GetField("leftSearchQueue", Static), () => new Queue<JBody>(Contacts));
        SetIfEmpty(helper.GetField("rightSearchQueue", Static), () => new Queue<JBody>(Contacts));
        SetIfEmpty(helper.GetField("visitedBodiesLeft", Static), () => new List<JBody>(Contacts));
        SetIfEmpty(helper.GetField("visitedBodiesRight", Static), () => new List<JBody>(Contacts));
    }

    private static void SetIfEmpty<T>(FieldInfo? field, Func<T> make) where T : class
    {
        if (field == null || field.FieldType != typeof(T) || !field.IsStatic) return;
        if (field.GetValue(null) == null) field.SetValue(null, make());
    }

    /// <summary>Gives a new, empty world room for <see cref="Contacts"/> contacts: each shard of
    /// its contact table, its pool of arbiters (filled with that many, as Jitter's own pool is
    /// after that many contacts ended) and the lists its deterministic solver sorts into.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Jitter's own code uses these fields; were one trimmed, it is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "Jitter's own code uses these fields; were one trimmed, it is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Jitter's own code uses these fields; were one trimmed, it is skipped.")]
    public static void Prepare(World world)
    {
        var type = typeof(World);
        if (type.GetField("arbiters", Instance)?.GetValue(world) is { } table &&
            table.GetType().GetField("dictionaries", Instance)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            int each = Math.Max(4, Contacts / Math.Max(1, shards.Length) * 2);
            foreach (var shard in shards) shard?.EnsureCapacity(each);
        }
        if (type.GetField("arbiterPool", Instance)?.GetValue(world) is Stack<Arbiter> pool && pool.Count == 0)
        {
            pool.EnsureCapacity(2 * Contacts);
            for (int i = 0; i < Contacts; i++) pool.Push(new Arbiter());
        }
        foreach (var name in (ReadOnlySpan<string>)["islandRanges", "sortedContacts", "dispatchArbiters", "retiredArbiters"])
        {
            if (type.GetField(name, Instance)?.GetValue(world) is IList list && list.Count == 0)
                list.GetType().GetProperty("Capacity")?.SetValue(list, Contacts);
        }
        if (type.GetField("handleToIsland", Instance)?.GetValue(world) is Dictionary<int, int> islandOf) islandOf.EnsureCapacity(Contacts);
        foreach (var name in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters"])
        {
            if (type.GetField(name, Instance)?.GetValue(world) is { } bag)
                bag.GetType().GetMethod("EnsureCapacity", Instance, [typeof(int)])?.Invoke(bag, [Contacts]);
        }
        // Islands come and go as bodies meet and part (two merge, one splits off): a pool of them,
        // each with room for its bodies.
        if (type.GetField("islandPool", Instance)?.GetValue(world) is Stack<Island> islands && islands.Count == 0)
        {
            islands.EnsureCapacity(2 * Islands);
            for (int i = 0; i < Islands; i++)
            {
                var island = new Island();
                (islandBodies?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(PerBody);
                islands.Push(island);
            }
        }
    }

    /// <summary>Gives a new body room for <paramref name="contacts"/> contacts and
    /// <see cref="PerBody"/> connections.</summary>
    public static void Prepare(JBody body, int contacts = PerBody)
    {
        if (bodyContacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
        if (bodyConnections?.GetValue(body) is List<JBody> connections && connections.Capacity < PerBody) connections.Capacity = PerBody;
    }
}
