using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Menu;

/// <summary>
/// The coin reward animation: each time its object is switched on, coins pop out from the centre
/// and the amount rises and fades; then the object switches itself off. Counts unscaled time.
/// </summary>
public sealed class CoinRewardAnim : Component
{
    /// <summary>The coin pictures, laid out around the centre of this object.</summary>
    public UiRect?[] Coins = [];

    /// <summary>The amount text ("+1000").</summary>
    public Text? Amount;

    public float Duration = 1.8f;

    /// <summary>How far the coins fly out, in canvas units.</summary>
    public float Spread = 150f;

    public float CoinSize = 56f;

    private float elapsed;
    private Vector2 amountStart;
    private bool measured;

    /// <summary>Seconds since the last restart.</summary>
    public float Elapsed => elapsed;

    protected override void OnCreate() => Restart();

    protected override void OnActiveChanged(bool active)
    {
        if (active) Restart();
    }

    private void Restart()
    {
        if (!measured && Amount?.GameObject.GetComponent<UiRect>() is { } r)
        {
            amountStart = r.Position;
            measured = true;
        }
        elapsed = 0f;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Duration)
        {
            GameObject.SetActive(false);
            return;
        }
        Apply(elapsed / Duration);
    }

    private void Apply(float t)
    {
        float burst = EaseOut(Math.Clamp(t / 0.45f, 0f, 1f));
        float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
        for (int i = 0; i < Coins.Length; i++)
        {
            if (Coins[i] is not { } coin) continue;
            float angle = -MathF.PI / 2f + (i - (Coins.Length - 1) * 0.5f) * 0.55f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float fall = MathF.Max(0f, t - 0.45f) * 120f;
            coin.Position = dir * (Spread * burst) + new Vector2(0f, fall);
            float size = CoinSize * (0.4f + 0.6f * burst);
            coin.Size = new Vector2(size, size);
            if (coin.GameObject.GetComponent<Image>() is { } image) image.Color = UiColor.White.WithAlpha(fade);
        }
        if (Amount != null)
        {
            if (Amount.GameObject.GetComponent<UiRect>() is { } r) r.Position = amountStart + new Vector2(0f, -50f * EaseOut(t));
            Amount.Color = Amount.Color.WithAlpha(fade);
        }
    }

    private static float EaseOut(float x) => 1f - (1f - x) * (1f - x);
}
