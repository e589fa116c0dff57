/*
 * Files each component into up to three ordered lists, by which of the frame, late-frame and
 * physics-step hooks its type overrides, and calls them phase by phase. Add and Resort touch only
 * the lists and set one shared dirty flag; the next phase to run drops destroyed components and
 * recopies all three snapshots. Resort has to follow a change of object order, because Add finds
 * its place by binary search.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TroopRun.Platform.Scenes;

/// <summary>
/// The components of the engine that take per-frame or per-step calls, kept in scene order.
/// Phases iterate a snapshot, rebuilt only after a change, so steady frames do not allocate and a
/// component added during a phase is called from the next phase on.
/// </summary>
internal sealed class ComponentRegistry
{
    [Flags]
    private enum Hooks { None = 0, Frame = 1, LateFrame = 2, PhysicsStep = 4 }

    private const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
    /// <summary>
    /// Static, so reflection results are shared between registries; threads racing on a new type
    /// merely compute the same flags twice.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Hooks> hooksByType = new();

    private readonly List<Component> frame = new();
    private readonly List<Component> lateFrame = new();
    private readonly List<Component> physicsStep = new();
    private Component[] frameSnapshot = Array.Empty<Component>();
    private Component[] lateSnapshot = Array.Empty<Component>();
    private Component[] stepSnapshot = Array.Empty<Component>();
    private int frameCount, lateCount, stepCount;
    private bool dirty;

    public void Add(Component c)
    {
        var type = c.GetType();
        if (!hooksByType.TryGetValue(type, out var hooks)) hooks = hooksByType.GetOrAdd(type, FindHooks(type));
        if ((hooks & Hooks.Frame) != 0) Insert(frame, c);
        if ((hooks & Hooks.LateFrame) != 0) Insert(lateFrame, c);
        if ((hooks & Hooks.PhysicsStep) != 0) Insert(physicsStep, c);
        dirty = true;
    }

    public void MarkDirty() => dirty = true;

    /// <summary>Survivors get a new scene order when they move to a new scene.</summary>
    public void Resort()
    {
        frame.Sort(ComponentOrder.Comparison);
        lateFrame.Sort(ComponentOrder.Comparison);
        physicsStep.Sort(ComponentOrder.Comparison);
        dirty = true;
    }

    private static void Insert(List<Component> list, Component c)
    {
        int index = list.BinarySearch(c, ComponentOrder.Instance);
        // With orders 1, 4 and 7, inserting 5 gives -3, whose complement 2 is the slot before 7.
        // An exact match can occur after a scene load, when numbering restarts at 0 while
        // destroyed components still wait here for Refresh.
        list.Insert(index < 0 ? ~index : index, c);
    }

    private void Refresh()
    {
        if (!dirty) return;
        frame.RemoveAll(c => c.GameObject.IsDestroyed);
        lateFrame.RemoveAll(c => c.GameObject.IsDestroyed);
        physicsStep.RemoveAll(c => c.GameObject.IsDestroyed);
        frameCount = Copy(frame, ref frameSnapshot);
        lateCount = Copy(lateFrame, ref lateSnapshot);
        stepCount = Copy(physicsStep, ref stepSnapshot);
        dirty = false;
    }

    private static int Copy(List<Component> list, ref Component[] snapshot)
    {
        // Growth at least doubles: a 4-slot snapshot facing 5 components becomes 8.
        if (snapshot.Length < list.Count) snapshot = new Component[Math.Max(list.Count, snapshot.Length * 2)];
        list.CopyTo(snapshot);
        // Clears leftovers so the array does not keep removed components alive; the returned
        // count, not the array length, bounds the phase loops.
        for (int i = list.Count; i < snapshot.Length; i++) snapshot[i] = null!;
        return list.Count;
    }

    /// <summary>
    /// Tested just before each call, so a component destroyed or switched off earlier in the same
    /// phase is skipped although the snapshot still holds it.
    /// </summary>
    private static bool Runs(Component c) => c.Started && c.GameObject.ActiveInHierarchy;

    public void RunFrame()
    {
        Refresh();
        var s = frameSnapshot;
        for (int i = 0; i < frameCount; i++) if (Runs(s[i])) s[i].RunFrame();
    }

    public void RunLateFrame()
    {
        Refresh();
        var s = lateSnapshot;
        for (int i = 0; i < lateCount; i++) if (Runs(s[i])) s[i].RunLateFrame();
    }

    public void RunPhysicsStep()
    {
        Refresh();
        var s = stepSnapshot;
        for (int i = 0; i < stepCount; i++) if (Runs(s[i])) s[i].RunPhysicsStep();
    }

    private static Hooks FindHooks([DynamicallyAccessedMembers(Methods)] Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, "OnFrame")) hooks |= Hooks.Frame;
        if (Overrides(type, "OnLateFrame")) hooks |= Hooks.LateFrame;
        if (Overrides(type, "OnPhysicsStep")) hooks |= Hooks.PhysicsStep;
        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Without an override the lookup finds Component's own method. A name that matches nothing
        // gives false without an error, so the strings in FindHooks must change along with the
        // hook methods.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
