namespace TroopRun.Platform.Audio;

/// <summary>
/// The group a source is mixed into; each group has its own volume under the master volume
/// (<see cref="AudioSystem.SetBusVolume"/>), so the settings can turn the engine down without
/// touching the horn.
/// </summary>
public enum AudioBus
{
    /// <summary>Everything: the master volume.</summary>
    Master,
    /// <summary>The player truck's engine.</summary>
    Engine,
    /// <summary>The horn, tyres, brakes, knocks, UI clicks, the fanfare: what the player causes.</summary>
    Effects,
    /// <summary>Weather, wind, and the world around the truck (traffic, helicopter, machinery).</summary>
    Ambience,
}
