using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend;

/// <summary>
/// A fade panel with a click: whatever shows the panel, it is hidden one second of scaled time
/// after the first frame that sees it. Sit it on an object that stays active (not on the panel),
/// so that it keeps watching while the panel is hidden.
/// </summary>
public sealed class FadePenalEnableFalse : Component
{
    private bool i;

    public GameObject? Fade;

    public AudioSource? click;

    private Action? hide;

    protected override void OnSceneStart() => i = true;

    protected override void OnFrame()
    {
        if (i && Fade!.ActiveInHierarchy)
        {
            i = false;
            Fade.SetActive(true);
            click?.Play();
            Invoke(hide ??= setActivefalse, 1f);
        }
    }

    public void setActivefalse()
    {
        Fade!.SetActive(false);
        i = true;
    }

    public void setActivetrue()
    {
        Fade!.SetActive(true);
        click?.Play();
    }
}
