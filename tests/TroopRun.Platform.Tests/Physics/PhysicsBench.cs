/*
 * Times a terrain mesh build, a first host start, a scene reload and 2000 single steps, then
 * prints the figures; no assertion judges them. The scene callback places the truck and zones
 * using the height function that also shaped the mesh. From then on a StepAction drives the truck
 * within each physics step, so the wheel rays and forces are part of the measured cost. One
 * stopwatch is restarted for each load phase.
 */
using System.Diagnostics;
using System.Numerics;
using TroopRun.Platform.Physics;
using Xunit.Abstractions;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

/// <summary>
/// Step cost on the game's terrain size: 700 x 700 m at 4 m spacing (61,250 triangles), a truck-sized
/// box riding on six wheel rays and 50 trigger zones. Runs only with TROOPRUN_BENCH=1:
/// <c>TROOPRUN_BENCH=1 dotnet test tests/TroopRun.Platform.Tests --filter PhysicsBench --logger "console;verbosity=detailed"</c>.
/// Figures are in BENCH.md beside this file.
/// </summary>
public class PhysicsBench(ITestOutputHelper output)
{
    [SkippableFact]
    public void Terrain_truck_and_fifty_zones()
    {
        Skip.If(Environment.GetEnvironmentVariable("TROOPRUN_BENCH") != "1", "a benchmark: runs with TROOPRUN_BENCH=1");

        static float Height(float x, float z) => 6f * MathF.Sin(x * 0.01f) * MathF.Cos(z * 0.013f) + 2f * MathF.Sin(x * 0.05f + z * 0.03f);
        var (vertices, triangles) = Grid(175, 4f, Height);

        var clock = Stopwatch.StartNew();
        var mesh = PhysicsMesh.Create(vertices, triangles);
        double meshMs = clock.Elapsed.TotalMilliseconds;

        RigidBody truck = null!;
        clock.Restart();
        using var host = Host(scene =>
        {
            Terrain(scene, mesh);
            truck = Body(scene, "truck", new Vector3(0f, Height(0f, 0f) + 1.2f, 0f), Box(new Vector3(2.4f, 1.2f, 6f)), mass: 6000f);
            truck.KeepAwake = true;
            truck.CenterOfMass = new Vector3(0f, -0.4f, 0f);
            for (int i = 0; i < 50; i++)
            {
                // Ten columns by five rows, 30 m apart: i = 27 gives column 7, row 2, so x = 75
                // and z = 0. The division must stay integral to pick the row.
                float x = (i % 10) * 30f - 135f, z = (i / 10) * 30f - 60f;
                StaticBox(scene, "zone" + i, new Vector3(x, Height(x, z), z), new Vector3(10f, 6f, 10f), trigger: true).AddComponent<OverlapCounter>();
            }
            var physics = scene.Engine.Physics;
            truck.GameObject.AddComponent(new StepAction
            {
                Action = _ =>
                {
                    var up = truck.Transform.Up;
                    for (int w = 0; w < 6; w++)
                    {
                        // w % 2 picks the side and w / 2 the axle, at -2.2, 0 or 2.2 m. The rays
                        // start inside the truck's own box, hence the ignored body in the cast.
                        var p = truck.Transform.TransformPoint(new Vector3(w % 2 == 0 ? -1.1f : 1.1f, -0.3f, (w / 2 - 1) * 2.2f));
                        // At a hit distance of 0.9 m each wheel carries a sixth of the weight,
                        // 9810 N; at 0.65 m it pushes twice that, at 1.15 m nothing. The last term
                        // damps vertical speed at the wheel.
                        if (physics.Raycast(p, -up, 1.5f, out var hit, truck))
                            truck.AddForceAtPosition(up * (6000f * 9.81f / 6f * (1f + 4f * (0.9f - hit.Distance)) - 3000f * Vector3.Dot(truck.GetPointVelocity(p), up)), p);
                    }
                    // Back and forth across the zones, staying on the terrain.
                    truck.AddForce(truck.Transform.Forward * (9000f * MathF.Sin(truck.Time.StepCount * 0.01f)));
                },
            });
        });
        double hostMs = clock.Elapsed.TotalMilliseconds;

        // A scene load reuses the built mesh: only the per-triangle proxies are made again.
        clock.Restart();
        host.Engine.Scenes.Load(0);
        host.Step();
        double reloadMs = clock.Elapsed.TotalMilliseconds;

        // These steps go untimed, letting the reloaded truck settle first.
        host.Step(500);
        const int steps = 2000;
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0;
        }
        // Sorting turns indices into percentiles: 1000, 1800 and 1980 of 2000.
        Array.Sort(times);
        output.WriteLine($"mesh build {meshMs:F0} ms ({mesh.TriangleCount} triangles), first load with the terrain {hostMs:F0} ms, a later load {reloadMs:F0} ms");
        output.WriteLine($"frame with one step: median {times[steps / 2]:F1} µs, p90 {times[steps * 9 / 10]:F1} µs, p99 {times[steps * 99 / 100]:F1} µs");
        output.WriteLine($"truck at {truck.Transform.Position}, pairs {host.Engine.Physics.TriggerPairCount}");
    }
}
