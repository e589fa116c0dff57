using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Spins two wheels about their own x axes while press-and-hold controls are held: the first control
/// turns them 50 degrees a frame one way, the second the other way (both held: they cancel). The
/// four operations are bound to the controls' press and release when the scene is authored.
/// </summary>
public sealed class busRot1 : Component
{
    private float speed = 50f;
    public GameObject? Tyre1;
    public GameObject? Tyre2;
    private bool Press;
    private bool press1;

    /// <summary>The first control is held.</summary>
    public bool IsPressed => Press;

    /// <summary>The second control is held.</summary>
    public bool IsPressedR => press1;

    public void PointerDown() => Press = true;
    public void PointerUp() => Press = false;
    public void PointerDownR() => press1 = true;
    public void PointerUpR() => press1 = false;

    protected override void OnSceneStart()
    {
        Press = false;
        press1 = false;
    }

    protected override void OnFrame()
    {
        if (Press)
        {
            Tyre1!.Transform.Rotate(-speed, 0f, 0f);
            Tyre2!.Transform.Rotate(-speed, 0f, 0f);
        }
        if (press1)
        {
            Tyre1!.Transform.Rotate(speed, 0f, 0f);
            Tyre2!.Transform.Rotate(speed, 0f, 0f);
        }
    }
}
