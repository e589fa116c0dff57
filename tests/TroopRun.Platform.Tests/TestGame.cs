using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Tests;

/// <summary>A game made of authoring functions: scene i is built by builds[i].</summary>
public sealed class TestGame : IGame
{
    private readonly Action<Scene>[] builds;

    public TestGame(params Action<Scene>[] builds) => this.builds = builds;

    public void Configure(Engine engine)
    {
        for (int i = 0; i < builds.Length; i++) engine.Scenes.Register(i, "scene" + i, builds[i]);
    }

    /// <summary>A headless host whose scene 0 is built by <paramref name="build"/>.</summary>
    public static HeadlessHost Host(Action<Scene> build, IPreferenceStore? store = null, ScriptedInput? input = null) =>
        new(new TestGame(build), store, input);

    public static HeadlessHost Host(params Action<Scene>[] builds) => new(new TestGame(builds));
}

/// <summary>Records the hooks it receives, with its object's name, into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? WhenCreated, WhenStarted, WhenFramed;

    private string Name => Label.Length > 0 ? Label : GameObject.Name;

    protected override void OnCreate() { Journal.Add(Name + ".create"); WhenCreated?.Invoke(this); }
    protected override void OnSceneStart() { Journal.Add(Name + ".start"); WhenStarted?.Invoke(this); }
    protected override void OnFrame() { Journal.Add(Name + ".frame"); WhenFramed?.Invoke(this); }
    protected override void OnLateFrame() => Journal.Add(Name + ".late");
    protected override void OnPhysicsStep() => Journal.Add(Name + ".step");
    protected override void OnDestroyed() => Journal.Add(Name + ".destroyed");
}
