namespace TroopRun.Platform.Physics;

/// <summary>
/// What kind of thing a collider is, for queries that care (a follow camera pulls in for the
/// ground and buildings but passes through traffic and small props). A collider is in exactly one
/// layer; queries take a mask of layers. Layers change no contact: everything solid still collides.
/// </summary>
[Flags]
public enum ColliderLayers : uint
{
    None = 0,
    Default = 1,
    /// <summary>Terrain and other ground.</summary>
    Ground = 2,
    /// <summary>Buildings and walls big enough to hide a vehicle.</summary>
    Structure = 4,
    /// <summary>Vehicles, the player's among them.</summary>
    Vehicle = 8,
    /// <summary>Small things: tents, roadblocks, fences, masts, booths.</summary>
    Prop = 16,
    All = 0xFFFF_FFFF,
}
