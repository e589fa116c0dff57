using TroopRun.Frontend;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Scenes;

/// <summary>The menu's controls that the sound setting and the quit dialog use.</summary>
public sealed record MenuSoundQuitParts
{
    /// <summary>The sound button's object: a <see cref="Button"/> with an <see cref="Image"/> on it
    /// or on its first child that has one (an icon button's picture).</summary>
    public required GameObject SoundButton { get; init; }

    /// <summary>The sound button's label ("Sound Off" while sound is on).</summary>
    public required Text SoundLabel { get; init; }

    /// <summary>The main panel's quit button.</summary>
    public required Button QuitButton { get; init; }

    /// <summary>The quit dialog, shown over the menu.</summary>
    public required GameObject QuitDialog { get; init; }

    public required Button YesButton { get; init; }
    public required Button NoButton { get; init; }

    /// <summary>The menu's main panel, hidden by the quit button and shown by no.</summary>
    public required GameObject MainPanel { get; init; }
}

/// <summary>Authoring of the sound setting and the quit dialog, for the scenes that carry them.</summary>
public static class SoundAndQuit
{
    public static readonly Sprite SoundOnSprite = Sprite.Named("soundon");
    public static readonly Sprite SoundOffSprite = Sprite.Named("soundoff");

    /// <summary>
    /// Adds the sound button's and the quit dialog's components to the menu scene and binds their
    /// buttons: the sound button switches the setting, quit opens the dialog and hides the main
    /// panel, no closes it and shows the main panel, yes ends the application. The object holding
    /// both components is created where this is called in the scene's order.
    /// </summary>
    public static void BindMenu(Scene scene, MenuSoundQuitParts parts)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parts);
        var host = scene.Create("SoundAndQuit");

        var sound = host.AddComponent<SoundOnOffUi>();
        sound.SoundOnSprite = SoundOnSprite;
        sound.SoundOffSprite = SoundOffSprite;
        sound.SoundButton = parts.SoundButton;
        sound.soundText = parts.SoundLabel;
        var soundButton = parts.SoundButton.GetComponent<Button>()
            ?? throw new ArgumentException("the sound button's object carries no Button", nameof(parts));
        soundButton.OnClick.Add(sound.SoundOnOffSprite);

        var quit = host.AddComponent<QuitScript>();
        quit.quit = parts.QuitDialog;
        quit.Main = parts.MainPanel;
        parts.QuitButton.OnClick.Add(quit.QuitClick);
        parts.NoButton.OnClick.Add(quit.NoClick);
        parts.YesButton.OnClick.Add(quit.YesClick);
    }

    /// <summary>
    /// Creates the sound object: the first one made in the process survives every scene load; any
    /// later one applies the stored setting and removes itself while it is created. Every scene the
    /// game can start in calls it first (boot, menu and gameplay), so the stored setting holds from
    /// the first frame whatever the start.
    /// </summary>
    public static GameObject AddSoundManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.Create("SoundManager");
        go.AddComponent<SoundManager>();
        return go;
    }
}
