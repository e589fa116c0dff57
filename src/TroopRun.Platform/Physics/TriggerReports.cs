using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Physics;

/// <summary>
/// The trigger pass after each Jitter step: finds the pairs of one trigger and one solid collider
/// whose shapes overlap, and sends enter, overlap and exit reports. Only colliders on rigid bodies
/// look for candidates (a pair needs a body on at least one side, and only bodies move): a trigger
/// on a body asks Jitter's dynamic tree, a solid on a body tests the boxes of the body-less zones,
/// so the cost follows the bodies, not the number of zones or the terrain's triangles. A pair whose side was deactivated or destroyed is found missing at the next pass and its
/// exit goes to the side still active. Steady passes allocate nothing.
/// </summary>
internal sealed class TriggerReports
{
    private enum Report { Enter, Overlap, Exit }

    private sealed class Pair
    {
        public Collider Trigger = null!, Solid = null!;
        public RigidBody? TriggerBody, SolidBody;
        public long Stamp;
        public bool Entered;
    }

    private readonly struct Key : IEquatable<Key>
    {
        public readonly Collider Trigger, Solid;
        public Key(Collider trigger, Collider solid) { Trigger = trigger; Solid = solid; }
        public bool Equals(Key other) => ReferenceEquals(Trigger, other.Trigger) && ReferenceEquals(Solid, other.Solid);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Trigger) * 397 ^ RuntimeHelpers.GetHashCode(Solid);
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Into;
        public void Add(in IDynamicTreeProxy item) => Into.Add(item);
    }

    // Sized for a busy scene up front (and a few pairs made ready), so that the truck entering a
    // zone it has not touched before, mid-level, allocates nothing.
    private const int Room = 64;
    // The key's comparer is named here so that it is made with the reports: left to the map, it
    // is made at the first pair's lookup, in the middle of a level.
    private readonly Dictionary<Key, Pair> byKey = new(Room, EqualityComparer<Key>.Default);
    private readonly List<Pair> pairs = new(Room);
    private readonly List<Pair> exiting = new(Room);
    private readonly Stack<Pair> pool = MakePool();
    private readonly List<IDynamicTreeProxy> candidates = new(4 * Room);

    private static Stack<Pair> MakePool()
    {
        var pool = new Stack<Pair>(Room);
        for (int i = 0; i < 16; i++) pool.Push(new Pair());
        return pool;
    }
    private long stamp;

    /// <summary>Pairs overlapping after the last pass.</summary>
    public int PairCount => pairs.Count;

    /// <summary>Finds this step's overlaps among the candidates of <paramref name="sources"/> (the
    /// colliders on rigid bodies), then reports. A trigger on a body may pair with any solid, so it
    /// asks the dynamic tree; a solid on a body pairs only with body-less zones (a body-held trigger
    /// finds it from its own side), so it tests the boxes of <paramref name="zones"/>, the world's
    /// body-less triggers: the same candidates the tree would give, without walking the terrain's
    /// triangles for every car each step.</summary>
    public void Run(World world, List<Collider> sources, List<Collider> zones)
    {
        stamp++;
        for (int i = 0; i < sources.Count; i++)
        {
            var q = sources[i];
            if (!q.InWorld || q.Body?.J == null) continue;
            if (!q.IsTrigger && zones.Count == 0) continue;
            for (int s = 0; s < q.Shapes.Count; s++)
            {
                var shape = q.Shapes[s];
                var body = shape.RigidBody;
                JQuaternion orientation = body.Orientation;
                JVector position = body.Position;
                shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
                if (!q.IsTrigger)
                {
                    for (int z = 0; z < zones.Count; z++)
                    {
                        var zone = zones[z];
                        if (!zone.InWorld || !zone.IsTrigger || zone.Body != null) continue;
                        for (int zs = 0; zs < zone.Shapes.Count; zs++)
                        {
                            var zoneShape = zone.Shapes[zs];
                            if (!JBoundingBox.Disjoint(zoneShape.WorldBoundingBox, box))
                                Test(zone, zoneShape, q, shape);
                        }
                    }
                    continue;
                }
                candidates.Clear();
                var sink = new ProxySink { Into = candidates };
                world.DynamicTree.Query(ref sink, in box);
                for (int c = 0; c < candidates.Count; c++)
                {
                    if (candidates[c] is not RigidBodyShape otherShape) continue;
                    var other = Shapes.ColliderOf(otherShape);
                    if (other == null || other == q || !other.InWorld || other.IsTrigger) continue;
                    if (other.Body == q.Body) continue;
                    Test(q, shape, other, otherShape);
                }
            }
        }
        candidates.Clear();
        Dispatch();
    }

    private void Test(Collider trigger, RigidBodyShape triggerShape, Collider solid, RigidBodyShape solidShape)
    {
        var key = new Key(trigger, solid);
        byKey.TryGetValue(key, out var pair);
        if (pair != null && pair.Stamp == stamp) return;
        var a = triggerShape.RigidBody;
        var b = solidShape.RigidBody;
        JQuaternion oa = a.Orientation, ob = b.Orientation;
        JVector pa = a.Position, pb = b.Position;
        if (!NarrowPhase.Overlap(triggerShape, solidShape, oa, ob, pa, pb)) return;
        if (pair == null)
        {
            pair = pool.Count > 0 ? pool.Pop() : new Pair();
            pair.Trigger = trigger;
            pair.Solid = solid;
            pair.TriggerBody = trigger.ReportBody;
            pair.SolidBody = solid.ReportBody;
            pair.Entered = false;
            byKey.Add(key, pair);
            pairs.Add(pair);
        }
        pair.Stamp = stamp;
    }

    private void Dispatch()
    {
        // Pairs not seen this pass end first (the truck leaves one zone before it enters the next).
        exiting.Clear();
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Stamp == stamp) pairs[kept++] = p;
            else { exiting.Add(p); byKey.Remove(new Key(p.Trigger, p.Solid)); }
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
        for (int i = 0; i < exiting.Count; i++)
        {
            var p = exiting[i];
            if (p.Entered)
            {
                Send(p.Trigger, p.TriggerBody, p.Solid, Report.Exit);
                Send(p.Solid, p.SolidBody, p.Trigger, Report.Exit);
            }
            p.Trigger = p.Solid = null!;
            p.TriggerBody = p.SolidBody = null;
            pool.Push(p);
        }
        exiting.Clear();

        int count = pairs.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pairs[i];
            if (!p.Entered)
            {
                p.Entered = true;
                Send(p.Trigger, p.TriggerBody, p.Solid, Report.Enter);
                Send(p.Solid, p.SolidBody, p.Trigger, Report.Enter);
            }
            Send(p.Trigger, p.TriggerBody, p.Solid, Report.Overlap);
            Send(p.Solid, p.SolidBody, p.Trigger, Report.Overlap);
        }
    }

    /// <summary>The report goes to the components on the collider's object and, when the collider
    /// belongs to a rigid body on another object, on the body's object too: each if it is active.</summary>
    private static void Send(Collider self, RigidBody? body, Collider other, Report report)
    {
        var go = self.GameObject;
        Call(go, other, report);
        if (body != null && body.GameObject != go) Call(body.GameObject, other, report);
    }

    private static void Call(GameObject go, Collider other, Report report)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!go.ActiveInHierarchy) return;
            var c = components[i];
            if (!c.Created) continue;
            switch (report)
            {
                case Report.Enter: c.RunOverlapEnter(other); break;
                case Report.Overlap: c.RunOverlap(other); break;
                default: c.RunOverlapExit(other); break;
            }
        }
    }
}
