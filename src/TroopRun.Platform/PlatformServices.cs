namespace TroopRun.Platform;

/// <summary>
/// What the game asks of the operating system: opening an address in the system's opener.
/// This base only records and logs each address (tests read <see cref="Opened"/>); the window
/// host's <see cref="Hosting.DesktopServices"/> overrides <see cref="OpenUrl"/> to hand it on.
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
