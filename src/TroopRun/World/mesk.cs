using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>A marker scene objects may carry; it has no fields and does nothing.</summary>
#pragma warning disable CS8981 // The game's own component name, kept as it is.
public sealed class mesk : Component;
