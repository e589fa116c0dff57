using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Scenes;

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

    protected override void OnFrame()
    {
        var waypoint = path[currentPos].Position;
        var t = Transform;
        var position = t.Position;
        float distance = Vector3.Distance(position, waypoint);
        t.Position = Vec.Lerp(position, waypoint, Time.DeltaTime * speed);
        t.LookAt(waypoint);
        if (distance <= reachDist) currentPos++;
        if (currentPos >= path.Length) currentPos = 0;
    }
}
