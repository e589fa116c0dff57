using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend.Menu;

/// <summary>
/// The menu backdrop's camera: circles <see cref="Pivot"/> slowly at a fixed distance and height,
/// looking at it, turned aside by <see cref="YawBias"/> so the subject sits beside the menus.
/// </summary>
public sealed class MenuCameraOrbit : Component
{
    public Vector3 Pivot;
    public float Distance = 14f;
    public float Height = 4f;

    /// <summary>Degrees per second of scaled time.</summary>
    public float Speed = 5f;

    /// <summary>Degrees the view is turned from the pivot (positive: the pivot shows right of centre).</summary>
    public float YawBias = 14f;

    public float Angle;

    protected override void OnCreate() => Place();

    protected override void OnLateFrame()
    {
        Angle = (Angle + Speed * Time.DeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        float a = Angle * MathF.PI / 180f;
        Transform.Position = Pivot + new Vector3(MathF.Sin(a) * Distance, Height, MathF.Cos(a) * Distance);
        Transform.LookAt(Pivot + new Vector3(0f, 1.2f, 0f));
        Transform.Rotate(0f, YawBias, 0f);
    }
}
