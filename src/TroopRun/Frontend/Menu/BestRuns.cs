using System.Globalization;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Replays;
using static TroopRun.Frontend.Menu.MenuWidgets;

namespace TroopRun.Frontend.Menu;

/// <summary>
/// "Watch best run" on the level select: a play button on each level's tile that has a kept best
/// run, which plays it in the gameplay scene (watched, never stored), and the message panel that
/// says in one line why a replay cannot be played (a damaged file, another version, another level)
/// while nothing else changes. A problem handed over from the command line shows when the menu opens.
/// </summary>
public sealed class BestRuns : Component
{
    /// <summary>The watch buttons by level index.</summary>
    public Button?[] Watch = [];
    public GameObject? MessagePanel;
    public GameObject? Legend;
    public Text? MessageText;

    /// <summary>The level screen's loading screen, shown for the frame the scene takes to load.</summary>
    public GameObject? LoadingScreen;

    protected override void OnSceneStart()
    {
        MessagePanel?.SetActive(false);
        Refresh();
        if (ReplayWatch.TakeProblem() is string problem) Show(problem);
    }

    /// <summary>Shows each level's watch button when its best run is kept.</summary>
    public void Refresh()
    {
        bool any = false;
        for (int i = 0; i < Watch.Length; i++)
        {
            if (Watch[i] is not { } b) continue;
            bool kept = ReplayFolder.BestPath(Engine, i + 1) is string path && File.Exists(path);
            b.GameObject.SetActive(kept);
            any |= kept;
        }
        Legend?.SetActive(any);
    }

    /// <summary>Plays the kept best run of <paramref name="level"/>, or says why it cannot.</summary>
    public void WatchBest(int level)
    {
        if (ReplayFolder.LoadBest(Engine, level, out var problem) is not { } best)
        {
            Show(problem ?? $"Level {level.ToString(CultureInfo.InvariantCulture)} has no best run to watch");
            return;
        }
        ReplayWatch.Next = best;
        LoadingScreen?.SetActive(true);
        Time.TimeScale = 1f;
        Engine.Scenes.Load(TroopRunGame.GameplayScene);
    }

    public void Show(string message)
    {
        if (MessageText != null) MessageText.Value = message;
        MessagePanel?.SetActive(true);
    }

    public void CloseMessage() => MessagePanel?.SetActive(false);

    /// <summary>The message panel: a title, the line, and OK (the back key closes it too).</summary>
    public static (GameObject Panel, Text Message, Button Ok) BuildMessage(Scene scene, GameObject root, BestRuns runs)
    {
        var (panel, card) = Dialog(scene, root, "ReplayMessage", "Cannot play this replay", 760f, 340f);
        var body = Label(scene, card, "Body", "", 28f, UiPalette.TextLight, bold: false);
        body.GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(-80f, 120f));
        var ok = TextButton(scene, card, "Ok", "OK", null, Style.Primary, 32f);
        ok.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 0f, -28f, 220f, 70f);
        ok.OnClick.Add(runs.CloseMessage);
        var modal = panel.GetComponent<Modal>()!;
        modal.DefaultFocus = ok;
        modal.OnBack = runs.CloseMessage;
        panel.SetActive(false);
        runs.MessagePanel = panel;
        runs.MessageText = body;
        return (panel, body, ok);
    }

    /// <summary>The watch button on a level tile's top-left corner, across from its padlock (drawn
    /// over the tile, so it takes the press there).</summary>
    public static Button BuildWatch(Scene scene, GameObject grid, BestRuns runs, int number, float left, float top)
    {
        var rect = Rect(scene, grid, "WatchBest" + number.ToString(CultureInfo.InvariantCulture));
        rect.Place(UiAnchor.TopLeft, left + 8f, top + 8f, 40f, 40f);
        rect.GameObject.AddComponent(new Panel { Color = UiPalette.AccentLight, BottomColor = UiPalette.Accent, CornerRadius = 20f, BorderColor = UiPalette.Sand, BorderWidth = 2f });
        var watch = rect.GameObject.AddComponent<Button>();
        Icon(scene, rect.GameObject, "Icon", "play", UiPalette.TextDark).GameObject.GetComponent<UiRect>()!.Fill(11f, 9f, 8f, 9f);
        watch.OnClick.Add(() => runs.WatchBest(number));
        watch.GameObject.SetActive(false);
        return watch;
    }

    /// <summary>The key to the watch buttons, bottom left of the level select; shown while any shows.</summary>
    public static GameObject BuildLegend(Scene scene, GameObject menu, BestRuns runs)
    {
        var legend = Rect(scene, menu, "WatchLegend").Place(UiAnchor.BottomLeft, 110f, -30f, 300f, 40f).GameObject;
        var dot = Rect(scene, legend, "Dot").Place(UiAnchor.Left, 0f, 0f, 34f, 34f).GameObject;
        dot.AddComponent(new Panel { Color = UiPalette.AccentLight, BottomColor = UiPalette.Accent, CornerRadius = 17f, BorderColor = UiPalette.Sand, BorderWidth = 2f });
        Icon(scene, dot, "Icon", "play", UiPalette.TextDark).GameObject.GetComponent<UiRect>()!.Fill(10f, 8f, 7f, 8f);
        Label(scene, legend, "Label", "Watch best run", 24f, UiPalette.TextLight, bold: false, align: TextAlign.Left)
            .GameObject.GetComponent<UiRect>()!.Fill(left: 46f);
        runs.Legend = legend;
        legend.SetActive(false);
        return legend;
    }
}
