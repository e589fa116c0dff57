using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// The sound button. At creation it shows the stored setting; a press follows the live global
/// audio pause, not the stored value. The label names what a press will do, the picture the
/// current state.
/// </summary>
public sealed class SoundOnOffUi : Component
{
    public const string SoundOffLabel = "Sound Off";
    public const string SoundOnLabel = "Sound On";

    public Sprite? SoundOnSprite;
    public Sprite? SoundOffSprite;

    /// <summary>The sound button's object; its image shows one of the two sprites.</summary>
    public GameObject? SoundButton;

    public Text? soundText;

    protected override void OnCreate()
    {
        if (Engine.Preferences.GetInt(SavedKeys.Sound) == 1)
        {
            Engine.Audio.Paused = false;
            soundText!.Value = SoundOffLabel;
            SetPicture(SoundOnSprite);
        }
        else
        {
            soundText!.Value = SoundOnLabel;
            Engine.Audio.Paused = true;
            SetPicture(SoundOffSprite);
        }
    }

    public void SoundOnOffSprite()
    {
        if (Engine.Audio.Paused)
        {
            Engine.Audio.Paused = false;
            soundText!.Value = SoundOffLabel;
            Engine.Preferences.SetInt(SavedKeys.Sound, 1);
            SetPicture(SoundOnSprite);
        }
        else
        {
            Engine.Preferences.SetInt(SavedKeys.Sound, 0);
            soundText!.Value = SoundOnLabel;
            Engine.Audio.Paused = true;
            SetPicture(SoundOffSprite);
        }
    }

    /// <summary>Sets the picture of the image on the button's object (or, failing that, of its
    /// first child with an image: a button whose background is a panel).</summary>
    private void SetPicture(Sprite? sprite)
    {
        var image = SoundButton!.GetComponent<Image>();
        if (image == null)
        {
            var t = SoundButton.Transform;
            for (int i = 0; i < t.ChildCount && image == null; i++) image = t.GetChild(i).GameObject.GetComponent<Image>();
        }
        if (image != null) image.Sprite = sprite;
    }
}
