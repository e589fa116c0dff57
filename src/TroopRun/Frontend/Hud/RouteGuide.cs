using System.Diagnostics;
using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Progress;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The route service of a level: the drive along the roads from the truck to the current target
/// (the pickup point, then the destination), around the roadblocks the level closes. The HUD
/// arrow, the distance readout, the minimap and the full map read it; the autoplay plans its
/// drives with <see cref="Plan"/>. The route is found again when the target changes and when the
/// truck strays more than <see cref="StrayDistance"/> from it; in between a frame only measures
/// where the truck is along it, and nothing is allocated.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>Metres off the route before it is found again from where the truck is.</summary>
    public const float StrayDistance = 25f;

    /// <summary>Metres along the route ahead of the truck that the HUD arrow aims at.</summary>
    public const float LookAhead = 40f;

    /// <summary>What turning round costs the player's route, in metres of road: a truck facing the
    /// wrong way is sent round only when the drive the way it faces is that much longer.</summary>
    public const float TurnRoundCost = 60f;

    private readonly RoutePath path = new();
    private readonly RoutePath planned = new();
    private RouteFinder? finder;
    private bool hasRoute, routedToPickUp;
    private Vector3 routedTarget;
    private Vector2 failedAt;
    private bool failed;
    private float along, offRoute;

    public Transform? Truck;
    public MissionTargets? Targets;

    /// <summary>Makes the route finder for a level number (with that level's closed roads).</summary>
    public Func<int, RouteFinder>? Finder;

    /// <summary>The current route (from the truck's road point to the target itself); empty without one.</summary>
    public RoutePath Path => path;

    public bool HasRoute => hasRoute;

    /// <summary>Metres along the route to the truck's nearest point on it.</summary>
    public float TruckAlong => along;

    /// <summary>Metres from the truck to its nearest point on the route.</summary>
    public float OffRoute => offRoute;

    /// <summary>Metres still to drive: straight to the route, then along it to the target.</summary>
    public float Remaining => offRoute + MathF.Max(0f, path.Length - along);

    /// <summary>The route's point <see cref="LookAhead"/> metres past the truck (the target near the end).</summary>
    public Vector3 Ahead => path.PointAt(along + LookAhead);

    /// <summary>How many times the route was found this scene, and the last search's wall time.</summary>
    public int Recomputes { get; private set; }
    public double LastRecomputeMilliseconds { get; private set; }

    protected override void OnSceneStart() => EnsureFinder();

    protected override void OnFrame() => Refresh();

    /// <summary>Brings the route up to date with the truck and the target (each frame; callable at any time).</summary>
    public void Refresh()
    {
        if (Truck == null || Targets == null || EnsureFinder() is not { } f)
        {
            hasRoute = false;
            return;
        }
        bool toPickUp = Targets.TowardPickUp;
        var target = Targets.Current;
        var truck = Flat(Truck.Position);
        bool retarget = toPickUp != routedToPickUp || Vector3.DistanceSquared(target, routedTarget) > 1f;
        if (!retarget && failed)
        {
            // No drive from here: try again once the truck has moved on.
            if (Vector2.Distance(truck, failedAt) < StrayDistance) return;
        }
        else if (!retarget && hasRoute)
        {
            along = path.Locate(truck, out offRoute, along, 2f * LookAhead);
            if (offRoute <= StrayDistance) return;
        }
        Recompute(f, truck, target, toPickUp);
    }

    private void Recompute(RouteFinder f, Vector2 truck, Vector3 target, bool toPickUp)
    {
        long start = Stopwatch.GetTimestamp();
        routedTarget = target;
        routedToPickUp = toPickUp;
        hasRoute = f.Find(truck, Yaw(Truck!), Flat(target), path, new RouteOptions(TurnRoundCost, FromAnywhere: true));
        if (hasRoute)
        {
            path.Add(target);
            along = path.Locate(truck, out offRoute);
            failed = false;
        }
        else
        {
            failed = true;
            failedAt = truck;
            along = offRoute = 0f;
        }
        Recomputes++;
        LastRecomputeMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// A drive for a driver that does not reverse: along the roads from <paramref name="from"/>
    /// facing <paramref name="yawDegrees"/>, else from it in either direction, else straight.
    /// </summary>
    public IReadOnlyList<Vector3> Plan(Vector3 from, float yawDegrees, Vector3 to)
    {
        // One buffer for every plan (a new route mid-level allocates nothing); the caller copies it.
        if (EnsureFinder() is { } f &&
            (f.Find(Flat(from), yawDegrees, Flat(to), planned) || f.Find(Flat(from), null, Flat(to), planned)))
            return planned;
        planned.Clear();
        planned.Add(from);
        planned.Add(to);
        return planned;
    }

    private RouteFinder? EnsureFinder()
    {
        if (finder == null && Finder != null) finder = Finder(Engine.Preferences.GetInt(SavedKeys.CurrentLevel));
        return finder;
    }

    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
