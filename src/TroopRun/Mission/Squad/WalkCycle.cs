using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Scenes.Models;

namespace TroopRun.Mission.Squad;

/// <summary>
/// Swings a figure's legs and arms while its squad moves, and lets them rest when it stands.
/// It watches the object it is given (the squad), not its own limbs.
/// </summary>
public sealed class WalkCycle : Component
{
    public Transform Mover = null!;
    public SoldierModel.Gait Gait = null!;
    public float StrideDegrees = 32f;
    public float StepsPerMetre = 1.6f;
    public float Phase;

    private Vector3 last;
    private float swing;

    protected override void OnSceneStart() => last = Mover.Position;

    protected override void OnFrame()
    {
        var now = Mover.Position;
        float moved = Vector3.Distance(now, last);
        last = now;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float speed = moved / dt;
        bool walking = speed > 0.05f && speed < 20f;
        if (walking) Phase += moved * StepsPerMetre * MathF.PI;
        float target = walking ? 1f : 0f;
        swing += (target - swing) * Math.Clamp(dt * 8f, 0f, 1f);
        float a = MathF.Sin(Phase) * StrideDegrees * swing;
        Gait.HipL.Transform.LocalEulerAngles = new Vector3(a, 0, 0);
        Gait.HipR.Transform.LocalEulerAngles = new Vector3(-a, 0, 0);
        Gait.ShoulderL.Transform.LocalEulerAngles = new Vector3(-a * 0.8f, 0, 0);
        Gait.ShoulderR.Transform.LocalEulerAngles = new Vector3(a * 0.8f, 0, 0);
    }
}
