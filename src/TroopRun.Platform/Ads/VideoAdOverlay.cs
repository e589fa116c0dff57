using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

using static TroopRun.Platform.Ads.OverlayParts;

namespace TroopRun.Platform.Ads;

/// <summary>
/// What the simulated video advert puts on screen: a full-screen canvas above every other one
/// (it takes every press), a card standing in for the advert, a countdown, a bar that fills over
/// the advert's length and a skip control that appears once skipping is allowed. Built from UI
/// objects in the active scene and kept across loads, so the window host draws it like any other
/// UI; headless it is the same objects, undrawn.
/// </summary>
internal sealed class VideoAdOverlay
{
    /// <summary>Above the game's own canvases and dialogs.</summary>
    public const int SortOrder = 30000;

    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private Text countdown = null!;
    private ProgressBar bar = null!;
    private GameObject skip = null!;
    private Button skipButton = null!;
    private int shownSecond = -1;

    private VideoAdOverlay(GameObject root) => Root = root;

    public GameObject Root { get; }

    public static VideoAdOverlay Build(Scene scene, bool testMode, Action onSkip)
    {
        var root = scene.Create("VideoAdvert");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // The advert owns the screen: the back key skips it once skipping is allowed (no reward)
        // and is swallowed before that.
        root.AddComponent(new Modal { OnBack = onSkip });
        scene.Engine.Scenes.KeepAcrossLoads(root);
        var overlay = new VideoAdOverlay(root);

        var backdrop = Child(scene, root, "Backdrop").Fill();
        backdrop.GameObject.AddComponent(new Panel { Color = UiColor.Hex("#07090A"), CornerRadius = 0f, BlocksInput = true });

        var card = Child(scene, root, "Card").Place(UiAnchor.Center, 0, -10, 760, 400);
        card.GameObject.AddComponent(new Panel
        {
            Color = UiColor.Hex("#3E4A2A"), BottomColor = UiColor.Hex("#1B2113"), CornerRadius = 22f,
            BorderColor = UiPalette.Sand.WithAlpha(0.55f), BorderWidth = 2f,
        });
        var icon = Child(scene, card.GameObject, "Picture").Place(UiAnchor.Top, 0, 36, 150, 150);
        icon.GameObject.AddComponent(new Image { Sprite = Sprite.Named("video"), Color = UiPalette.Sand, Shadow = true });
        Label(scene, card.GameObject, "Headline", "Your advert here", 50f, UiPalette.TextLight, bold: true)
            .Place(UiAnchor.Top, 0, 196, 700, 62);
        Label(scene, card.GameObject, "Body", "This advert is played by the game itself, on this computer:\nnothing is downloaded and nothing is sent.", 24f, UiPalette.TextMuted, bold: false)
            .Place(UiAnchor.Top, 0, 266, 680, 80);

        var tag = Child(scene, root, "Tag").Place(UiAnchor.TopLeft, 28, 24, testMode ? 210 : 140, 46);
        tag.GameObject.AddComponent(new Panel { Color = testMode ? UiPalette.Accent : UiPalette.OliveLight, CornerRadius = 10f });
        Label(scene, tag.GameObject, "TagText", testMode ? "Test advert" : "Advert", 26f, testMode ? UiPalette.TextDark : UiPalette.TextLight, bold: true).Fill();

        var timer = Child(scene, root, "Countdown").Place(UiAnchor.TopRight, -28, 20, 64, 64);
        timer.GameObject.AddComponent(new Panel { Color = UiColor.Hex("#000000A0"), CornerRadius = 32f, BorderColor = UiPalette.Sand, BorderWidth = 3f });
        overlay.countdown = Label(scene, timer.GameObject, "Seconds", Seconds[(int)VideoAdService.AdvertSeconds], 32f, UiPalette.TextLight, bold: true).Fill().GameObject.GetComponent<Text>()!;

        Label(scene, root, "Note", "The reward comes when the advert ends", 22f, UiPalette.TextMuted, bold: false)
            .Place(UiAnchor.BottomLeft, 32, -52, 520, 34).GameObject.GetComponent<Text>()!.Align = TextAlign.Left;

        var progress = Child(scene, root, "Progress").Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(-64f, 14f));
        overlay.bar = progress.GameObject.AddComponent(new ProgressBar { BorderWidth = 0f, BackColor = UiColor.Hex("#FFFFFF22") });

        var skipRect = Child(scene, root, "Skip").Place(UiAnchor.BottomRight, -32, -48, 190, 64);
        overlay.skip = skipRect.GameObject;
        skipRect.GameObject.AddComponent(new Panel { Color = UiColor.Hex("#000000B0"), CornerRadius = 12f, BorderColor = UiPalette.Sand, BorderWidth = 2f });
        overlay.skipButton = skipRect.GameObject.AddComponent<Button>();
        overlay.skipButton.OnClick.Add(onSkip);
        Label(scene, skipRect.GameObject, "SkipText", "Skip", 30f, UiPalette.TextLight, bold: true).Place(UiAnchor.Left, 26, 0, 90, 50);
        Child(scene, skipRect.GameObject, "SkipArrow").Place(UiAnchor.Right, -18, 0, 40, 40)
            .GameObject.AddComponent(new Image { Sprite = Sprite.Named("next"), Color = UiPalette.TextLight });
        overlay.skip.SetActive(false);
        return overlay;
    }

    /// <summary>Advances the countdown, the bar and the skip control to <paramref name="elapsed"/>.</summary>
    public void Update(float elapsed, bool canSkip, Engine engine)
    {
        if (Root.IsDestroyed) return;
        bar.Fill = elapsed / VideoAdService.AdvertSeconds;
        int left = Math.Clamp((int)MathF.Ceiling(VideoAdService.AdvertSeconds - elapsed), 0, Seconds.Length - 1);
        if (left != shownSecond)
        {
            shownSecond = left;
            countdown.Value = Seconds[left];
        }
        if (canSkip && !skip.ActiveSelf)
        {
            skip.SetActive(true);
            // A keyboard or gamepad player gets the focus on the new control.
            var ui = UiSystem.Of(engine);
            if (ui.FocusVisible) ui.Focus(skipButton);
        }
    }

    public void Remove()
    {
        if (!Root.IsDestroyed) Root.DestroyImmediate();
    }
}
