using System.Numerics;

namespace TroopRun.Platform.Physics;

/// <summary>The nearest hit of a ray cast: world point and surface normal, distance along the
/// (normalised) ray, and the collider hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}
