using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The sea in the south-west corner as the scene's water object: a flat rectangle at
/// <paramref name="SurfaceHeight"/>, centred at <paramref name="Centre"/> (y is the surface),
/// <paramref name="Size"/> long in x and z. It reaches past the map edge; on land the ground
/// covers it. Use the same box, a metre or two deep, for its collider.
/// </summary>
public sealed record WaterBody(Vector3 Centre, Vector2 Size, float SurfaceHeight)
{
    public bool Contains(float x, float z) =>
        MathF.Abs(x - Centre.X) <= Size.X * 0.5f && MathF.Abs(z - Centre.Z) <= Size.Y * 0.5f;
}
