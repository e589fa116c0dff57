using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace TroopRun.Platform.Physics;

/// <summary>
/// How the world keeps the list of shape pairs that its narrow phase looks at each step.
///
/// Jitter keeps a pair for any two shapes of different bodies whose tree boxes overlap, and its
/// narrow phase then skips those where neither body is dynamic. Here such pairs are never kept:
/// a prop or a parked car on the terrain, or traffic driving over it, would otherwise add a pair
/// for every ground triangle under it, each visited every step. The pairs that remain are the
/// ones that can make a contact: at least one side dynamic.
///
/// Jitter also walks every slot of its pair table each step, and the table never holds fewer
/// than 16,384 slots: 25-35 µs a step on this machine even for an empty world, a third of a
/// frame of play. With only the pairs above, the few hundred a scene has fit a far smaller
/// table, so a new world starts with <see cref="Slots"/> of them. Jitter still grows the table by
/// itself when a scene needs more (it rehashes as it always does), so this changes the cost of
/// a step, never which pairs are found. Should a later Jitter keep its table elsewhere, the
/// world keeps the library's own size and says so once in the log.
/// </summary>
internal static class ContactPairs
{
    /// <summary>Slots of a new world's pair table: a power of two, as Jitter's hashing needs.
    /// Jitter doubles it once more than half are used.</summary>
    public const int Slots = 1024;

    /// <summary>The tree's pair filter: shapes of two different bodies, one of them dynamic.
    /// Shapes that are not on a body (none are, in this engine) pair as Jitter would.</summary>
    public static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            return ba != bb && (ba.MotionType == JMotionType.Dynamic || bb.MotionType == JMotionType.Dynamic);
        }
        return true;
    }

    /// <summary>Gives an empty tree a pair table of <paramref name="slots"/> slots; false (and
    /// the table as it was) when the tree holds pairs or the library keeps its table elsewhere.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Jitter's own code uses both fields, so trimming keeps them; were one missing, the table keeps its size.")]
    public static bool TryResize(DynamicTree tree, int slots)
    {
        if (slots <= 0 || (slots & (slots - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(slots), "a power of two");
        if (tree.HashSetInfo.Count != 0) return false;
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var setField = typeof(DynamicTree).GetField("potentialPairs", instance);
        var set = setField?.GetValue(tree);
        var slotsField = set?.GetType().GetField("Slots", instance);
        if (set == null || slotsField == null || !slotsField.FieldType.IsArray) return false;
        var elementType = slotsField.FieldType.GetElementType()!;
        var table = Array.CreateInstance(elementType, slots);
        slotsField.SetValue(set, table);
        return tree.HashSetInfo.TotalSize == slots;
    }
}
