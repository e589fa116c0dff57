namespace TroopRun.Platform.Tests;

/// <summary>
/// Tests that open the window: raylib keeps one window and one GL context a process, so these
/// run one at a time, never alongside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
