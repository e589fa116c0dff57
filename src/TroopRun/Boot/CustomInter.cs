using TroopRun.Platform.Scenes;

namespace TroopRun.Boot;

/// <summary>The promotion panel's two operations, bound to its buttons when the scene is authored.</summary>
public sealed class CustomInter : Component
{
    /// <summary>Hands <paramref name="address"/> to the platform's opener, which refuses anything
    /// but web addresses and the game's own files.</summary>
    public void OpenURL(string address) => Engine.Services.OpenUrl(address);

    /// <summary>Hides <paramref name="panel"/>.</summary>
    public void CloseAd(GameObject panel) => panel.SetActive(false);
}
