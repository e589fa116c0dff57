using System.Drawing;

namespace TroopRun.Platform.Ui;

public enum ToggleStyle
{
    /// <summary>A box at the left of the rectangle, with a check mark when on.</summary>
    Checkbox,
    /// <summary>A sliding switch at the right of the rectangle, accent-coloured when on.</summary>
    Switch,
}

/// <summary>An on/off control: a completed press flips <see cref="IsOn"/> and calls
/// <see cref="OnValueChanged"/> with the new value. A label is a child <see cref="Text"/>.</summary>
public sealed class Toggle : Selectable
{
    private static readonly Sprite checkmark = Sprite.Named("check");
    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            int n = OnValueChanged.Count;
            for (int i = 0; i < n && i < OnValueChanged.Count; i++) OnValueChanged[i](value);
        }
    }

    /// <summary>Sets the state without calling <see cref="OnValueChanged"/> (scene authoring, loading a setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public List<Action<bool>> OnValueChanged { get; } = new();

    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;

    /// <summary>Side of the box (or height of the switch) in canvas units.</summary>
    public float BoxSize { get; set; } = 40f;

    public UiColor BoxColor { get; set; } = UiPalette.Sand;
    public UiColor CheckColor { get; set; } = UiPalette.OliveDeep;
    public UiColor OnColor { get; set; } = UiPalette.Accent;

    internal override void Activate() => IsOn = !IsOn;

    /// <summary>The box (or switch) in window pixels, inside <paramref name="rect"/>.</summary>
    internal RectangleF BoxRect(RectangleF rect, float scale)
    {
        float h = MathF.Min(BoxSize * scale, rect.Height);
        float w = Style == ToggleStyle.Switch ? h * 1.8f : h;
        float x = Style == ToggleStyle.Switch ? rect.Right - w : rect.X;
        return new RectangleF(x, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    internal override void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale)
    {
        var box = BoxRect(rect, scale);
        if (Style == ToggleStyle.Checkbox)
        {
            renderer.RoundedRect(box, box.Height * 0.18f, look.Apply(BoxColor), null);
            renderer.RoundedBorder(box, box.Height * 0.18f, MathF.Max(1f, 2f * scale), look.Apply(BoxColor.Lighten(-0.35f)));
            if (isOn) renderer.Sprite(checkmark, RectangleF.Inflate(box, -box.Height * 0.1f, -box.Height * 0.1f), look.Foreground(CheckColor), true, 0f);
        }
        else
        {
            float r = box.Height * 0.5f;
            renderer.RoundedRect(box, r, look.Apply(isOn ? OnColor : UiPalette.OliveDeep), null);
            renderer.RoundedBorder(box, r, MathF.Max(1f, 2f * scale), look.Apply(BoxColor));
            float knob = box.Height - 6f * scale;
            float kx = isOn ? box.Right - 3f * scale - knob : box.X + 3f * scale;
            renderer.RoundedRect(new RectangleF(kx, box.Y + 3f * scale, knob, knob), knob * 0.5f, look.Apply(BoxColor), null);
        }
    }
}
