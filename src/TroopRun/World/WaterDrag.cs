using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.World;

/// <summary>
/// Deep water holds the truck back: while the water shows and the truck stands in it deeper than
/// <see cref="ShallowDepth"/>, a drag against its motion over the ground grows with the depth (full
/// at <see cref="FullDepth"/>) and with the speed, so a truck driven into the sea is down to a crawl
/// within a couple of seconds. White spray flies up beside the wheels while it ploughs through.
/// The failure of deep water (a failure zone) is not this component's business.
/// </summary>
public sealed class WaterDrag : Component
{
    public VehicleController? Truck;

    /// <summary>The water object: no drag while it is hidden (the level has no water).</summary>
    public GameObject? Water;

    /// <summary>The water's extent on the ground (x min, z min, x max, z max) and its surface height.</summary>
    public Vector4 Area;
    public float Surface;

    /// <summary>Depths of the truck's underside (its origin) below the surface, m: from the first
    /// the water drags, from the second with all its strength.</summary>
    public float ShallowDepth = 0.25f;
    public float FullDepth = 1.1f;

    /// <summary>At full depth, the drag's deceleration per (m/s)² and per m/s, and its ceiling (m/s²).</summary>
    public float Quadratic = 0.3f;
    public float Linear = 2f;
    public float MaxDeceleration = 14f;

    /// <summary>The spray: its pieces fly up and fall back while the truck moves through water.</summary>
    public Transform[] Spray = Array.Empty<Transform>();

    private Vector3[] sprayHome = Array.Empty<Vector3>();
    private float strength, sprayClock;

    /// <summary>0 out of the water, up to 1 at full depth (the last physics step's).</summary>
    public float Depth01 => strength;

    protected override void OnCreate()
    {
        sprayHome = new Vector3[Spray.Length];
        for (int i = 0; i < Spray.Length; i++)
        {
            sprayHome[i] = Spray[i].LocalPosition;
            Spray[i].GameObject.SetActive(false);
        }
    }

    protected override void OnPhysicsStep()
    {
        strength = 0f;
        var body = Truck?.Body;
        if (body == null || Water is not { ActiveInHierarchy: true }) return;
        var p = body.Position;
        if (p.X < Area.X || p.Z < Area.Y || p.X > Area.Z || p.Z > Area.W) return;
        float depth = Surface - p.Y;
        if (depth <= ShallowDepth) return;
        strength = Math.Clamp((depth - ShallowDepth) / (FullDepth - ShallowDepth), 0f, 1f);
        var v = body.Velocity;
        v.Y = 0f;
        float speed = v.Length();
        if (speed < 1e-3f) return;
        float decel = MathF.Min(MaxDeceleration, strength * (Quadratic * speed * speed + Linear * speed));
        // Never more than stops it within this step.
        decel = MathF.Min(decel, speed / MathF.Max(Time.DeltaTime, 1e-4f));
        body.AddForce(-v / speed * (decel * body.Mass));
    }

    protected override void OnFrame()
    {
        float speed = Truck?.SpeedKmh ?? 0f;
        bool show = strength > 0.05f && speed > 2f;
        sprayClock += Time.DeltaTime * (2f + speed * 0.15f);
        for (int i = 0; i < Spray.Length; i++)
        {
            var t = Spray[i];
            if (t.GameObject.ActiveSelf != show) t.GameObject.SetActive(show);
            if (!show) continue;
            // Each piece rises and falls on its own phase, higher the faster the truck goes.
            float phase = (sprayClock + i * 0.37f) % 1f;
            float height = 4f * phase * (1f - phase) * MathF.Min(2.2f, 0.4f + speed * 0.06f);
            float spread = 1f + phase * 0.8f;
            var home = sprayHome[i];
            t.LocalPosition = new Vector3(home.X * spread, home.Y + height, home.Z);
            // Small and tumbling as it rises, spreading and thinning as it falls.
            float size = 0.18f + phase * 0.42f;
            t.LocalScale = new Vector3(size, size * (1f - 0.6f * phase), size);
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(phase * 4f + i, phase * 3f, i * 0.7f);
        }
    }
}
