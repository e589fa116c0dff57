using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Mission.Squad;

/// <summary>
/// The squad camera: stands to one side of the line between the squad and the tailgate, far
/// enough back to frame both, while the soldiers walk to the truck or away from it. Moves
/// smoothly, stays above the ground, and pulls in when a tent or house stands in its way.
/// </summary>
public sealed class SquadCamera : Component
{
    public Transform Truck = null!;
    public Transform Squad = null!;
    public Func<float, float, float> Height = (_, _) => 0f;

    private CriticalSpring spring;
    private bool placed;
    private float side = 1f;
    private RigidBody? body;

    /// <summary>Radius kept clear round the eye (it holds the near plane).</summary>
    public const float EyeRadius = 0.45f;

    // Switched on in a physics step, it would draw one frame from wherever it stood before its
    // first late call: it takes its place at once instead.
    protected override void OnCreate() => Place();

    protected override void OnActiveChanged(bool active)
    {
        if (active) Place();
    }

    private void Place()
    {
        placed = false;
        Follow(0f);
    }

    protected override void OnLateFrame() => Follow(Time.UnscaledDeltaTime);

    private void Follow(float dt)
    {
        body ??= Truck.GameObject.GetComponent<RigidBody>();
        var tailgate = Truck.TransformPoint(new Vector3(0f, 1.5f, -4f));
        var squad = Squad.Position + new Vector3(0f, 1.2f, 0f);
        var focus = (tailgate + squad) * 0.5f;
        var line = new Vector2(tailgate.X - squad.X, tailgate.Z - squad.Z);
        float span = line.Length();
        var dir = span > 0.5f ? line / span : new Vector2(Truck.Forward.X, Truck.Forward.Z);
        var across = new Vector3(dir.Y, 0f, -dir.X);
        if (!placed)
        {
            // Take the side away from the truck's nose, so the cab does not hide the squad.
            side = Vector3.Dot(across, Truck.Forward) > 0f ? -1f : 1f;
        }
        float back = Math.Clamp(span * 0.7f + 7f, 9f, 30f);
        var wanted = focus + across * (side * back) + new Vector3(0f, 3.5f + span * 0.12f, 0f);
        float ground = Height(wanted.X, wanted.Z) + 2f;
        if (wanted.Y < ground) wanted.Y = ground;

        var toCamera = wanted - focus;
        float distance = toCamera.Length();
        if (distance > 1e-3f && Engine.Physics.Raycast(focus, toCamera / distance, distance, out var hit, body)
            && hit.Collider is not MeshCollider && hit.Distance > 3f)
            wanted = focus + toCamera / distance * (hit.Distance - 0.6f);

        if (!placed)
        {
            spring.Snap(wanted);
            placed = true;
        }
        // Whatever the spring did, the eye is drawn outside everything.
        var eye = spring.Step(wanted, 3f, dt);
        var kept = CameraClearance.KeepOut(Engine.Physics, focus, eye, EyeRadius, ColliderLayers.All, body, 3f);
        float floor = Height(kept.X, kept.Z) + EyeRadius;
        if (kept.Y < floor) kept.Y = floor;
        if (kept != eye) spring.Position = kept;
        Transform.Position = kept;
        Transform.LookAt(focus);
    }
}
