using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>Floats its object gently up and down about where it was placed (the arrow over the cab).</summary>
public sealed class MarkerBob : Component
{
    /// <summary>Metres up and down, and seconds for one bob.</summary>
    public float Height = 0.15f;
    public float Period = 1.6f;

    private Vector3 rest;
    private float clock;

    protected override void OnSceneStart() => rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        clock += Time.DeltaTime;
        Transform.LocalPosition = rest + new Vector3(0f, Height * MathF.Sin(clock * MathF.Tau / Period), 0f);
    }
}
