using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>A marker scene objects may carry; it has no fields and does nothing.</summary>
public sealed class WaterOnOff : Component;
