using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>Turns its object in place about the world's vertical axis, 20 degrees per second of
/// scaled time (clockwise seen from above: about (0, -1, 0)).</summary>
public sealed class CameraRotate : Component
{
    private static readonly Vector3 Axis = new(0f, -1f, 0f);
    private float rotateSpeed = 20f;

    protected override void OnFrame() => Transform.RotateAround(Transform.Position, Axis, Time.DeltaTime * rotateSpeed);
}
