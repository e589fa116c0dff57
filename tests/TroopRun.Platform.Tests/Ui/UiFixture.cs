/*
 * Runs a scene without a window and feeds it scripted input for the UI tests. The pointer methods
 * set the input first and then step the host, so each press or release is seen in a frame of its
 * own. Tests fetch elements by object name through Get.
 */
using System.Drawing;
using System.Numerics;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

/// <summary>A headless host with a scripted pointer and keyboard, for UI tests.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Action<Scene> build, int width = 1280, int height = 720)
    {
        Input = new ScriptedInput { WindowSize = new Vector2(width, height) };
        Host = TestGame.Host(build, input: Input);
        // One frame runs before the test starts, so that the elements have been through an update
        // before their rectangles are read.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public UiSystem Ui => UiSystem.Of(Host.Engine);
    public Scene Scene => Host.Engine.Scenes.Active!;

    /// <summary>
    /// A missing object and a missing component end in the same exception, which names both.
    /// </summary>
    public T Get<T>(string name) where T : class =>
        Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    public static Vector2 Center(RectangleF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    public void MoveTo(Vector2 p) => Input.MousePosition = p;

    public void Down(Vector2 p) { MoveTo(p); Input.PressMouse(MouseButton.Left); Host.Step(); }

    public void Up(Vector2 p) { MoveTo(p); Input.ReleaseMouse(MouseButton.Left); Host.Step(); }

    /// <summary>
    /// Press and release take one frame each, so a click advances the host by two.
    /// </summary>
    public void Click(Vector2 p) { Down(p); Up(p); }

    public void Click(UiElement e) => Click(Center(e.ScreenRect));

    public void Tap(Key key) { Input.Tap(key); Host.Step(); Host.Step(); }

    public void Dispose() => Host.Dispose();
}

/// <summary>Scene helpers shared by the UI tests.</summary>
internal static class UiScenes
{
    /// <summary>A button at a fixed place that counts its clicks into <paramref name="log"/>.</summary>
    public static Button CountingButton(GameObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, List<string>? log = null)
    {
        var button = UiBuilder.Button(parent, name, name);
        button.Rect().Place(anchor, position, size);
        // Without a log no handler is added.
        if (log != null) button.OnClick.Add(() => log.Add(name));
        return button;
    }
}
