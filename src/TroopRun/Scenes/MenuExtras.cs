using TroopRun.Boot;
using TroopRun.Frontend.Menu;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Scenes;

/// <summary>
/// The menu's advertising extras: on the main screen the bonus-coins control with its notice and
/// the "More" control; the loader of the first rewarded advert; and the promotion panel, a modal
/// on the menu's canvas (opened by itself once a run when the main screen shows and nothing else
/// is open, or from "More") with its two buttons.
/// </summary>
public static class MenuExtras
{
    public static void Build(Scene scene, GameObject canvasRoot, GameObject mainScreen, bool advertsOff)
    {
        var holder = scene.Create("AdvertExtras", canvasRoot);
        holder.AddComponent<RewardedAdLoader>();

        // Bonus coins and "More", bottom left of the main screen, under every dialog.
        var bonus = MenuWidgets.TextButton(scene, mainScreen, "BonusCoins", "Bonus coins", icon: "video", style: MenuWidgets.Style.Primary, fontSize: 28f);
        bonus.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, 24f, -24f, 250f, 68f);
        var more = MenuWidgets.TextButton(scene, mainScreen, "More", "More", style: MenuWidgets.Style.Quiet, fontSize: 28f);
        more.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, 288f, -24f, 130f, 68f);

        // The notice stands in the row of the two controls, right of them, clear of every button.
        var toast = MenuWidgets.Rect(scene, mainScreen, "BonusToast").Place(UiAnchor.BottomLeft, 436f, -28f, 640f, 60f).GameObject;
        toast.AddComponent(new Panel { Color = UiColor.Hex("#12160CE8"), CornerRadius = 14f, BorderColor = UiPalette.Sand, BorderWidth = 2f, BlocksInput = false });
        MenuWidgets.Label(scene, toast, "Text", advertsOff ? BonusCoinsButton.AdvertsOffNotice : BonusCoinsButton.NotReadyNotice, 26f, bold: false);
        toast.SetActive(false);

        var bonusLogic = holder.AddComponent(new BonusCoinsButton { Toast = toast });
        bonus.OnClick.Add(bonusLogic.OnBonusClick);

        // The promotion panel, on top of everything else of the menu.
        var (panel, card) = MenuWidgets.Dialog(scene, canvasRoot, "PromotionPanel", "More from TroopRun", 720f, 380f);
        var body = MenuWidgets.Label(scene, card, "Body", "News, updates and our other games are waiting on the TroopRun home page.", 28f, UiPalette.TextMuted, bold: false);
        body.GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(-80f, 110f));
        var inter = panel.AddComponent<CustomInter>();
        var visit = MenuWidgets.TextButton(scene, card, "Visit", "Visit", icon: "next", style: MenuWidgets.Style.Primary);
        visit.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 130f, -32f, 220f, 70f);
        visit.OnClick.Add(() => inter.OpenURL(GameLinks.HomePage));
        var notNow = MenuWidgets.TextButton(scene, card, "NotNow", "Not now", style: MenuWidgets.Style.Secondary);
        notNow.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, -130f, -32f, 220f, 70f);
        notNow.OnClick.Add(() => inter.CloseAd(panel));
        panel.GetComponent<Modal>()!.DefaultFocus = notNow;
        var close = MenuWidgets.IconButton(scene, card, "Close", "close", MenuWidgets.Style.Quiet);
        close.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, -14f, 14f, 56f, 56f);
        close.OnClick.Add(() => inter.CloseAd(panel));
        panel.SetActive(false);

        var promotion = holder.AddComponent(new PromotionPanel { Panel = panel, MainScreen = mainScreen });
        more.OnClick.Add(promotion.Open);
    }
}
