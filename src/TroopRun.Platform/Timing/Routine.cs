using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Timing;

/// <summary>A running routine: a C# iterator stepped by the scheduler.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }
    internal IEnumerator<Wait?> Steps { get; }
    internal double WakeAt;
    internal long QueuedFrame;
    internal bool AtEndOfFrame;

    public bool Finished { get; internal set; }
}
