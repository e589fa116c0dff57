using System.Globalization;
using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

using static TroopRun.Platform.Ads.OverlayParts;

namespace TroopRun.Platform.Ads;

/// <summary>
/// What a rewarded advert of the mobile ad service puts on screen: a full-screen canvas above the
/// game's own (it takes every press), a card standing in for the advert, a line that counts down to
/// the reward, a bar that fills over the advert's length and a close control. Built from UI objects
/// in the active scene and kept across loads; headless it is the same objects, undrawn.
/// </summary>
internal sealed class MobileAdsOverlay
{
    /// <summary>Above the game's canvases and dialogs.</summary>
    public const int SortOrder = 30010;

    private readonly float length;
    private readonly string[] countdownLines;
    private Text status = null!;
    private Text closeLabel = null!;
    private ProgressBar bar = null!;
    private int shownSecond = -1;
    private bool showsReward;

    private MobileAdsOverlay(GameObject root, float length)
    {
        Root = root;
        this.length = length;
        int seconds = Math.Clamp((int)MathF.Ceiling(length), 0, 3600);
        countdownLines = new string[seconds + 1];
        for (int i = 0; i <= seconds; i++)
            countdownLines[i] = string.Create(CultureInfo.InvariantCulture, $"Reward in {i} s — closing now forfeits it");
    }

    public GameObject Root { get; }

    public static MobileAdsOverlay Build(Scene scene, float advertSeconds, Action onClose)
    {
        var root = scene.Create("RewardedAdvert");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // The advert owns the screen: the back key closes it as its close control does.
        root.AddComponent(new Modal { OnBack = onClose });
        scene.Engine.Scenes.KeepAcrossLoads(root);
        var overlay = new MobileAdsOverlay(root, advertSeconds);

        Child(scene, root, "Backdrop").Fill().GameObject
            .AddComponent(new Panel { Color = UiColor.Hex("#050806F8"), CornerRadius = 0f, BlocksInput = true });

        var card = Child(scene, root, "Card").Place(UiAnchor.Center, 0, -20, 780, 410);
        card.GameObject.AddComponent(new Panel
        {
            Color = UiColor.Hex("#4A3B22"), BottomColor = UiColor.Hex("#1E180E"), CornerRadius = 22f,
            BorderColor = UiPalette.Gold.WithAlpha(0.6f), BorderWidth = 2f,
        });
        Child(scene, card.GameObject, "Picture").Place(UiAnchor.Top, 0, 34, 140, 140).GameObject
            .AddComponent(new Image { Sprite = Sprite.Named("coin"), Shadow = true });
        Label(scene, card.GameObject, "Headline", "Bonus coins advert", 50f, UiPalette.TextLight, bold: true)
            .Place(UiAnchor.Top, 0, 190, 720, 62);
        Label(scene, card.GameObject, "Body", "Watch to the end for your bonus. This advert is played by the game\nitself, on this computer: nothing is downloaded and nothing is sent.", 23f, UiPalette.TextMuted, bold: false)
            .Place(UiAnchor.Top, 0, 262, 720, 90);

        var tag = Child(scene, root, "Tag").Place(UiAnchor.TopLeft, 28, 24, 140, 46);
        tag.GameObject.AddComponent(new Panel { Color = UiPalette.OliveLight, CornerRadius = 10f });
        Label(scene, tag.GameObject, "TagText", "Advert", 26f, UiPalette.TextLight, bold: true).Fill();

        var close = Child(scene, root, "Close").Place(UiAnchor.TopRight, -28, 20, 200, 64);
        close.GameObject.AddComponent(new Panel { Color = UiColor.Hex("#000000B0"), CornerRadius = 12f, BorderColor = UiPalette.Sand, BorderWidth = 2f });
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.OnClick.Add(onClose);
        overlay.closeLabel = Label(scene, close.GameObject, "CloseText", "Close", 28f, UiPalette.TextLight, bold: true)
            .Place(UiAnchor.Left, 20, 0, 120, 50).GameObject.GetComponent<Text>()!;
        Child(scene, close.GameObject, "CloseIcon").Place(UiAnchor.Right, -16, 0, 36, 36).GameObject
            .AddComponent(new Image { Sprite = Sprite.Named("close"), Color = UiPalette.TextLight });

        var statusRect = Label(scene, root, "Status", "", 24f, UiPalette.TextLight, bold: false).Place(UiAnchor.BottomLeft, 32, -52, 900, 34);
        overlay.status = statusRect.GameObject.GetComponent<Text>()!;
        overlay.status.Align = TextAlign.Left;

        var progress = Child(scene, root, "Progress").Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(-64f, 14f));
        overlay.bar = progress.GameObject.AddComponent(new ProgressBar { BorderWidth = 0f, BackColor = UiColor.Hex("#FFFFFF22"), FillColor = UiPalette.Gold });

        // A keyboard or gamepad player gets the focus on the close control.
        var ui = UiSystem.Of(scene.Engine);
        if (ui.FocusVisible) ui.Focus(closeButton);
        overlay.Update(0f, rewarded: false, "");
        return overlay;
    }

    /// <summary>Advances the countdown and the bar to <paramref name="elapsed"/>; once
    /// <paramref name="rewarded"/>, shows what was earned (<paramref name="reward"/>).</summary>
    public void Update(float elapsed, bool rewarded, string reward)
    {
        if (Root.IsDestroyed) return;
        bar.Fill = length > 0f ? elapsed / length : 1f;
        if (rewarded)
        {
            if (showsReward) return;
            showsReward = true;
            status.Value = "Reward earned: " + reward;
            status.Color = UiPalette.Gold;
            closeLabel.Value = "Done";
            return;
        }
        int left = Math.Clamp((int)MathF.Ceiling(length - elapsed), 0, countdownLines.Length - 1);
        if (left == shownSecond) return;
        shownSecond = left;
        status.Value = countdownLines[left];
    }

    public void Remove()
    {
        if (!Root.IsDestroyed) Root.DestroyImmediate();
    }
}
