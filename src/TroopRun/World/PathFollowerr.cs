using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Timing;

namespace TroopRun.World;

/// <summary>
/// Drives its object round a closed loop of waypoints. Each frame it covers the fraction
/// frame time × <see cref="speed"/> (at most all) of what is left to the waypoint it approaches,
/// faces that waypoint, and moves on to the next once it started the frame within
/// <see cref="reachDist"/> of it; after the last waypoint comes the first again. So it slows as it
/// nears a waypoint and lands on it when the fraction reaches 1.
/// </summary>
public sealed class PathFollowerr : Component
{
    /// <summary>The waypoints, visited in order and then from the first again; at least one.</summary>
    public Transform[] path = [];

    /// <summary>Interpolation rate per second.</summary>
    public float speed = 5f;

    /// <summary>Index of the waypoint being approached.</summary>
    public int currentPos = 0;

    /// <summary>Distance at which a waypoint counts as reached.</summary>
    public float reachDist = 1f;

    /// <summary>Not read.</summary>
    public float speedRun = 5f;

    /// <summary>Not read.</summary>
    public int currentPosRun = 0;

    /// <summary>Not read.</summary>
    public float reachDistRun = 1f;

    private RigidBody? body;
    private bool bodyLooked;

    protected override void OnFrame()
    {
        if (Body() != null) return;
        var waypoint = path[currentPos].Position;
        var t = Transform;
        var position = t.Position;
        float distance = Vector3.Distance(position, waypoint);
        t.Position = Vec.Lerp(position, waypoint, Time.DeltaTime * speed);
        t.LookAt(waypoint);
        if (distance <= reachDist) currentPos++;
        if (currentPos >= path.Length) currentPos = 0;
    }

    /// <summary>On an object with a rigid body (traffic that the truck can hit) the same rule runs
    /// in the physics steps, with the step's time, and moves the body: what it pushes is pushed the
    /// same at any frame rate, and it is drawn between its steps.</summary>
    protected override void OnPhysicsStep()
    {
        if (Body() is not { } rb) return;
        var waypoint = path[currentPos].Position;
        var position = rb.Position;
        float distance = Vector3.Distance(position, waypoint);
        var next = Vec.Lerp(position, waypoint, GameTime.PhysicsStep * speed);
        rb.MoveTo(next, Vec.LookRotation(waypoint - next, Vec.Up, rb.Rotation));
        if (distance <= reachDist) currentPos++;
        if (currentPos >= path.Length) currentPos = 0;
    }

    private RigidBody? Body()
    {
        if (!bodyLooked)
        {
            body = GameObject.GetComponent<RigidBody>();
            bodyLooked = true;
        }
        return body;
    }
}
