using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;

// Usage: TroopRun.StoreProbe lock <folder>          hold the folder's lock until stdin closes
//        TroopRun.StoreProbe write <folder>         commit a new frame's values forever, printing
//                                                   "committed N" after the Nth commit returned
//        TroopRun.StoreProbe crash <folder>         open a session as a host does, change a value,
//                                                   throw on the main thread, under the program's handler
//        TroopRun.StoreProbe crash-thread <folder>  the same, the exception on a thread of its own
//        TroopRun.StoreProbe physics <steps>        drop a block of balls on a mesh ground, step it,
//                                                   print the bits of where they ended as one hash
if (args.Length == 2 && args[0] == "physics" && int.TryParse(args[1], out int steps))
{
    Console.WriteLine(PhysicsDrop.Run(steps));
    return 0;
}
if (args.Length != 2 || args[0] is not ("lock" or "write" or "crash" or "crash-thread"))
{
    Console.Error.WriteLine("usage: TroopRun.StoreProbe lock|write|crash|crash-thread <folder> | physics <steps>");
    return 2;
}

var folder = args[1];
if (args[0].StartsWith("crash", StringComparison.Ordinal))
{
    bool onThread = args[0] == "crash-thread";
    return CrashReport.Guard(() =>
    {
        using var session = HostSession.Open(new HostOptions { DataDirectory = folder, ConsoleLog = false }, out var taken)
            ?? throw new InvalidOperationException(taken);
        session.Store.SetInt("TotalCoins", 833);
        if (!onThread) Explode();
        session.Store.Commit(); // a thread's exception finds the values of the last frame on the disk
        var thread = new Thread(Explode) { Name = "probe worker" };
        thread.Start();
        thread.Join();
        return 0;
    });
}

using var folderLock = DataFolderLock.TryAcquire(folder, out var error);
if (folderLock is not { IsHeld: true })
{
    Console.Error.WriteLine(error);
    return 1;
}

if (args[0] == "lock")
{
    Console.WriteLine("locked");
    Console.In.ReadToEnd();
    return 0;
}

using var log = new Log();
using var store = PreferenceStore.Open(folder, log);
for (int frame = store.GetInt("Frame") + 1; ; frame++)
{
    // Three keys that must always agree: a torn or mixed file would show.
    store.SetInt("Frame", frame);
    store.SetFloat("Half", frame * 0.5f);
    store.SetString("Text", "frame " + frame);
    store.Commit();
    Console.WriteLine("committed " + frame);
}

static void Explode() => throw new InvalidOperationException("the probe's deliberate failure");

/// <summary>125 balls in a block a hair apart, dropped on a 20 x 20 grid of mesh triangles: each
/// touches several triangles and its neighbours, so the solver meets hundreds of contacts.</summary>
internal sealed class PhysicsDrop : IGame
{
    public void Configure(Engine engine) => engine.Scenes.Register(0, "drop", Build);

    public static string Run(int steps)
    {
        var game = new PhysicsDrop();
        using var host = new HeadlessHost(game) { FrameTime = 0.02 };
        host.Step(steps);
        ulong hash = 14695981039346656037UL;
        foreach (var p in game.positions)
            foreach (float f in new[] { p.Transform.Position.X, p.Transform.Position.Y, p.Transform.Position.Z })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        return $"{game.positions.Count} balls {hash:x16}";
    }

    private readonly List<GameObject> positions = new();

    private void Build(Scene scene)
    {
        const int cells = 20;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices[z * (cells + 1) + x] = new Vector3(x - cells / 2f, 0f, z - cells / 2f);
        var triangles = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int v00 = z * (cells + 1) + x, v10 = v00 + 1, v01 = v00 + cells + 1, v11 = v01 + 1;
                triangles.AddRange([v00, v01, v10, v10, v01, v11]);
            }
        scene.Create("ground").AddComponent<MeshCollider>().SetMesh(vertices, triangles.ToArray());
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                for (int z = 0; z < 5; z++)
                {
                    var ball = scene.Create($"ball{x}{y}{z}");
                    ball.Transform.Position = new Vector3(1.01f * x - 2f, 1f + 1.01f * y, 1.01f * z - 2f);
                    ball.AddComponent<SphereCollider>().Radius = 0.5f;
                    ball.AddComponent<RigidBody>().Mass = 1f;
                    positions.Add(ball);
                }
    }
}
