using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Tests.World;

/// <summary>A host of one scene built by the test; frames of 0.02 s (one physics step each) unless changed.</summary>
public sealed class WorldFixture : IDisposable
{
    public WorldFixture(Action<Scene> build, double frameTime = 0.02) => Game = GameTestHost.OfScenes([build], frameTime);

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public Scene Scene => Game.Scene;

    public void Dispose() => Game.Dispose();

    /// <summary>A floating body (no gravity) tagged <paramref name="tag"/> with a box collider on
    /// itself, far from everything.</summary>
    public static RigidBody Truck(Scene scene, string tag, Vector3 size)
    {
        var go = scene.Create("Truck");
        go.Tag = tag;
        go.Transform.Position = Far;
        var body = go.AddComponent(new RigidBody { Mass = 5000f, UseGravity = false, KeepAwake = true });
        go.AddComponent(new BoxCollider { Size = size });
        return body;
    }

    public static readonly Vector3 Far = new(0f, 0f, 500f);

    public static GameObject TriggerBox(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var go = scene.Create(name);
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return go;
    }
}
