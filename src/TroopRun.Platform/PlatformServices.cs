namespace TroopRun.Platform;

/// <summary>
/// What the game asks of the operating system: opening an address in the system's opener.
/// Hosts replace <see cref="Opener"/>; tests record what was asked.
/// </summary>
public class PlatformServices
{
    public PlatformServices(Log log) => Log = log;

    protected Log Log { get; }

    /// <summary>The last addresses handed to the opener (newest last), for tests and tools.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>Hands <paramref name="address"/> to the opener; false when it was refused.</summary>
    public virtual bool OpenUrl(string address)
    {
        Opened.Add(address);
        Log.Info($"open {address}");
        return true;
    }
}
