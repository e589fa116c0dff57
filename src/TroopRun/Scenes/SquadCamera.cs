using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Scenes;

/// <summary>
/// The squad camera: stands off the truck's rear quarter and frames the squad and the tailgate
/// while the soldiers walk to the truck or away from it. Moves smoothly, never below the ground.
/// </summary>
public sealed class SquadCamera : Component
{
    public Transform Truck = null!;
    public Transform Squad = null!;
    public Func<float, float, float> Height = (_, _) => 0f;
    public Vector3 Offset = new(-9f, 4.5f, -11f);

    private CriticalSpring spring;
    private TroopRun.Platform.Physics.RigidBody? body;
    private bool placed;

    protected override void OnActiveChanged(bool active)
    {
        if (active) placed = false;
    }

    protected override void OnLateFrame()
    {
        body ??= Truck.GameObject.GetComponent<TroopRun.Platform.Physics.RigidBody>();
        var tailgate = Truck.TransformPoint(new Vector3(0f, 1.5f, -4f));
        var squad = Squad.Position + new Vector3(0f, 1.2f, 0f);
        var focus = (tailgate + squad) * 0.5f;
        var wanted = Truck.TransformPoint(Offset);
        float ground = Height(wanted.X, wanted.Z) + 2f;
        if (wanted.Y < ground) wanted.Y = ground;
        // A hill between the camera and what it shows lifts the camera; a tent or a house pulls it in.
        for (int i = 0; i < 4; i++)
        {
            var toCamera = wanted - focus;
            float distance = toCamera.Length();
            if (distance < 1e-3f || !Engine.Physics.Raycast(focus, toCamera / distance, distance, out var hit, body)) break;
            if (hit.Collider is TroopRun.Platform.Physics.MeshCollider) wanted.Y += 3f;
            else
            {
                wanted = focus + toCamera / distance * MathF.Max(1.5f, hit.Distance - 0.6f);
                break;
            }
        }
        if (!placed)
        {
            spring.Snap(wanted);
            placed = true;
        }
        var at = spring.Step(wanted, 3f, Time.UnscaledDeltaTime);
        Transform.Position = at;
        Transform.LookAt(focus);
    }
}
