using System.Numerics;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Physics;

/// <summary>Builders the physics tests share: a host stepping one physics step per frame, a grid
/// terrain, boxes and spheres.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A host whose frames last exactly one physics step.</summary>
    public static HeadlessHost Host(Action<Scene> build)
    {
        var host = TestGame.Host(build);
        host.FrameTime = 0.02;
        return host;
    }

    /// <summary>A square grid of <paramref name="cells"/> x <paramref name="cells"/> cells of
    /// <paramref name="spacing"/> metres centred on the origin, height from <paramref name="height"/>,
    /// wound counter-clockwise seen from above.</summary>
    public static (Vector3[] Vertices, int[] Triangles) Grid(int cells, float spacing, Func<float, float, float> height)
    {
        int n = cells + 1;
        float half = cells * spacing / 2f;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = x * spacing - half, wz = z * spacing - half;
                vertices[z * n + x] = new Vector3(wx, height(wx, wz), wz);
            }
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int v00 = z * n + x, v10 = v00 + 1, v01 = v00 + n, v11 = v01 + 1;
                triangles[t++] = v00; triangles[t++] = v01; triangles[t++] = v10;
                triangles[t++] = v10; triangles[t++] = v01; triangles[t++] = v11;
            }
        return (vertices, triangles);
    }

    public static GameObject Terrain(Scene scene, PhysicsMesh mesh, string name = "terrain")
    {
        var go = scene.Create(name);
        go.AddComponent<MeshCollider>().SetMesh(mesh);
        return go;
    }

    public static GameObject StaticBox(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = scene.Create(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static RigidBody Body(Scene scene, string name, Vector3 position, Collider shape, float mass = 1f, bool gravity = true)
    {
        var go = scene.Create(name);
        go.Transform.Position = position;
        go.AddComponent(shape);
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public static BoxCollider Box(Vector3 size, bool trigger = false) => new() { Size = size, IsTrigger = trigger };

    public static SphereCollider Sphere(float radius, bool trigger = false) => new() { Radius = radius, IsTrigger = trigger };
}

/// <summary>Writes each overlap report it receives as "object.kind:other" into a shared list, with the
/// step's time as the report saw it.</summary>
internal sealed class OverlapLog : Component
{
    public List<string> Lines = new();
    public List<(float Delta, bool InStep)> Times = new();

    private void Add(string kind, Collider other)
    {
        Lines.Add($"{GameObject.Name}.{kind}:{other.GameObject.Name}");
        Times.Add((Time.DeltaTime, Time.InPhysicsStep));
    }

    protected override void OnOverlapEnter(Collider other) => Add("enter", other);
    protected override void OnOverlap(Collider other) => Add("overlap", other);
    protected override void OnOverlapExit(Collider other) => Add("exit", other);
}

/// <summary>Counts overlap reports without allocating.</summary>
internal sealed class OverlapCounter : Component
{
    public int Enters, Overlaps, Exits;
    protected override void OnOverlapEnter(Collider other) => Enters++;
    protected override void OnOverlap(Collider other) => Overlaps++;
    protected override void OnOverlapExit(Collider other) => Exits++;
}

/// <summary>Calls an action in every physics step (forces).</summary>
internal sealed class StepAction : Component
{
    public Action<StepAction>? Action;
    protected override void OnPhysicsStep() => Action?.Invoke(this);
}
