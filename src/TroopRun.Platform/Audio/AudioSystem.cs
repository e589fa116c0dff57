namespace TroopRun.Platform.Audio;

/// <summary>The global audio pause and the sound device (placeholder).</summary>
public class AudioSystem
{
    /// <summary>Silences every sound at once while true.</summary>
    public bool Paused { get; set; }
}
