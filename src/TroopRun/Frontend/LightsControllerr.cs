using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend;

/// <summary>
/// The lights button: odd presses switch the headlights and the horn off, even presses switch
/// them on again. The horn is switched by enabling and disabling its audio source.
/// </summary>
public sealed class LightsControllerr : Component
{
    public GameObject? HeadLights;

    /// <summary>The horn sound, switched by enabling and disabling the source.</summary>
    public AudioSource? pOOLICE_HORN;

    private int Count;

    protected override void OnSceneStart()
    {
        Count = 0;
        HeadLights!.SetActive(true);
    }

    public void OnButtonClick()
    {
        int c = Count;
        Count = c + 1;
        if (c == 0)
        {
            pOOLICE_HORN!.Enabled = false;
            HeadLights!.SetActive(false);
        }
        if (Count == 2)
        {
            HeadLights!.SetActive(true);
            pOOLICE_HORN!.Enabled = true;
            Count = 0;
        }
    }

    /// <summary>Lights and horn are on (an even number of presses since the scene started).</summary>
    public bool LightsOn => Count == 0;
}
