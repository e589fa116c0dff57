using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Timing;

namespace TroopRun.World;

/// <summary>
/// Makes a traffic vehicle give way to the player's truck: while the truck stands in its lane
/// ahead, it slows and stops short of it (by turning down its <see cref="PathFollowerr"/>'s rate,
/// whose rule stays as it is) and drives on at its own pace once the way is clear again. It only
/// ever waits: it never pushes or turns into the truck, so the truck can always drive round it.
/// </summary>
public sealed class TrafficYield : Component
{
    public PathFollowerr Follower = null!;
    public Transform Truck = null!;

    /// <summary>The follower's rate on a clear road.</summary>
    public float CruiseRate = 1.4f;

    /// <summary>Metres ahead at which it starts to slow, and at which it has stopped.</summary>
    public const float SlowFrom = 26f, StopAt = 11f;

    /// <summary>Metres either side of its path that count as its lane (half a vehicle, half the
    /// truck and a margin).</summary>
    public const float LaneHalfWidth = 3.4f;

    /// <summary>How fast it eases between rates (per second).</summary>
    private const float Ease = 2.5f;

    private float factor = 1f;

    /// <summary>0 stopped .. 1 at its cruising rate, this frame.</summary>
    public float Factor => factor;

    /// <summary>The share of cruising speed wanted with the truck at <paramref name="truck"/>, seen
    /// from a vehicle at <paramref name="position"/> heading along <paramref name="forward"/>.</summary>
    public static float Wanted(Vector3 position, Vector3 forward, Vector3 truck)
    {
        var f = new Vector2(forward.X, forward.Z);
        if (f.LengthSquared() < 1e-6f) return 1f;
        f = Vector2.Normalize(f);
        var d = new Vector2(truck.X - position.X, truck.Z - position.Z);
        float ahead = Vector2.Dot(d, f);
        float side = MathF.Abs(d.X * f.Y - d.Y * f.X);
        if (ahead <= 0f || ahead >= SlowFrom || side > LaneHalfWidth) return 1f;
        // At no less than a crawl until it is close, then stopped: it comes to rest a little short
        // of StopAt + Margin instead of creeping up on the truck for ever.
        const float Margin = 2f, Crawl = 0.25f;
        if (ahead < StopAt + Margin) return 0f;
        return Math.Clamp((ahead - StopAt - Margin) / (SlowFrom - StopAt - Margin), Crawl, 1f);
    }

    // In the physics steps, like the follower it sets: the truck it yields to is simulated there.
    protected override void OnPhysicsStep()
    {
        float wanted = Wanted(Transform.Position, Transform.Forward, Truck.Position);
        // Braking is quicker than pulling away.
        float rate = wanted < factor ? Ease * 2f : Ease;
        float step = GameTime.PhysicsStep;
        factor += Math.Clamp(wanted - factor, -rate * step, rate * step);
        Follower.speed = CruiseRate * factor;
    }
}
