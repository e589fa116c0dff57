/*
 * Measures what the engine itself costs per frame, without a window. Run wraps Game in a headless
 * host, whose scene is filled by Build, steps it through a warm-up, reads baseline counters, then
 * times one unbroken block of frames and prints averages. The components do almost no work of
 * their own, so the figures mainly reflect callbacks, physics and overlap reports. The baselines
 * have to be read after the warm-up, or start-up costs would be counted.
 */
using System.Diagnostics;
using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Tools;

/// <summary>
/// The engine core's benchmark: a headless scene of 500 objects with one component each, 50
/// trigger volumes and one rigid body moving through them, run for 10,000 frames of 1/60 s.
/// </summary>
internal static class CoreBench
{
    private const int Objects = 500, Zones = 50, Frames = 10_000, Warmup = 600;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.DeltaTime;
    }

    private sealed class Zone : Component
    {
        public int Reports;
        protected override void OnOverlap(Collider other) => Reports++;
    }

    /// <summary>Drives the body back and forth along the row of zones at 20 m/s.</summary>
    private sealed class Shuttle : Component
    {
        /// <summary>
        /// Must be set before the first physics step, which uses it without a null check; Build
        /// sets it in the initializer.
        /// </summary>
        public RigidBody Body = null!;
        private float direction = 1f;

        protected override void OnPhysicsStep()
        {
            float x = Body.Position.X;
            // Between 10 and 240 the direction is kept: from 0 the body heads right, turns once
            // past 240, then heads left until it is below 10.
            if (x > 240f) direction = -1f;
            else if (x < 10f) direction = 1f;
            Body.Velocity = new Vector3(20f * direction, 0f, 0f);
        }
    }

    private sealed class Game : IGame
    {
        public void Configure(Engine engine) => engine.Scenes.Register(0, "bench", Build);

        private static void Build(Scene scene)
        {
            for (int i = 0; i < Objects; i++) scene.Create("object" + i).AddComponent<Spinner>();
            for (int i = 0; i < Zones; i++)
            {
                var z = scene.Create("zone" + i);
                z.Transform.Position = new Vector3(i * 5f, 0f, 0f);
                // Boxes 4 wide at a spacing of 5 leave gaps of 1: the first spans -2 to 2, the
                // second 3 to 7, so the body keeps entering and leaving volumes.
                z.AddComponent(new BoxCollider { Size = new Vector3(4f, 4f, 4f), IsTrigger = true });
                z.AddComponent<Zone>();
            }
            var body = scene.Create("body");
            body.Transform.Position = new Vector3(0f, 0f, 0f);
            var rb = body.AddComponent(new RigidBody { Mass = 100f, UseGravity = false, KeepAwake = true });
            body.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
            body.AddComponent(new Shuttle { Body = rb });
        }
    }

    public static int Run(TextWriter output)
    {
        var host = new HeadlessHost(new Game());
        // At 1/60 s a frame this is 10 simulated seconds, which keeps scene start and first-call
        // compilation out of the figures.
        host.Step(Warmup);
        long steps0 = host.Engine.Time.StepCount;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(Frames);
        clock.Stop();
        // Read before the report is formatted, so its strings are not counted; covers this
        // thread's allocations only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = host.Engine.Time.StepCount - steps0;
        double seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine($"core bench: {Objects} objects, {Zones} trigger volumes, 1 rigid body, {Frames} frames of 1/60 s (after {Warmup} warm-up frames)");
        output.WriteLine($"  frames per second     {Frames / seconds,12:N0}");
        output.WriteLine($"  ms per frame          {seconds * 1000 / Frames,12:0.0000}");
        output.WriteLine($"  physics steps/second  {steps / seconds,12:N0}   ({steps} steps)");
        output.WriteLine($"  bytes per frame       {bytes / (double)Frames,12:0.00}");
        output.WriteLine($"  collections           gen0 {GC.CollectionCount(0) - gc0}, gen2 {GC.CollectionCount(2) - gc2}");
        return 0;
    }
}
