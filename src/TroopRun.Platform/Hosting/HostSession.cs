using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// What a host holds for the life of the process: the data folder and its lock, the log file and
/// the durable preference store. Both hosts open one before the engine and dispose it after the
/// last frame, which writes the store a last time.
/// </summary>
public sealed class HostSession : IDisposable
{
    private readonly DataFolderLock? folderLock;

    // The session the crash report writes into: the one this thread opened last, or else the
    // last opened anywhere (an exception on a worker thread of the game).
    [ThreadStatic] private static HostSession? openedOnThisThread;
    private static HostSession? lastOpened;

    /// <summary>The open session of this thread, or else of the process; null when none is open.</summary>
    internal static HostSession? Current => openedOnThisThread ?? Volatile.Read(ref lastOpened);

    private HostSession(Log log, IPreferenceStore store, string? folder, DataFolderLock? folderLock)
    {
        Log = log;
        Store = store;
        DataFolder = folder;
        this.folderLock = folderLock;
        openedOnThisThread = this;
        Volatile.Write(ref lastOpened, this);
    }

    public Log Log { get; }
    public IPreferenceStore Store { get; }

    /// <summary>The data folder in use, or null for a session kept in memory.</summary>
    public string? DataFolder { get; }

    /// <summary>
    /// Opens the data folder of <paramref name="options"/> (resolved as <see cref="Storage.DataFolder"/>
    /// says when none is given). Returns null with one line in <paramref name="error"/> when another
    /// process holds the folder. An unwritable folder leaves the session on memory, with a warning.
    /// </summary>
    public static HostSession? Open(HostOptions options, out string? error)
    {
        var log = new Log { Console = options.ConsoleLog };
        string folder = Storage.DataFolder.Resolve(options.DataDirectory);
        var folderLock = DataFolderLock.TryAcquire(folder, out error);
        if (folderLock == null)
        {
            log.Dispose();
            return null;
        }

        if (folderLock.IsHeld) log.OpenFile(folder);
        var store = PreferenceStore.Open(folder, log);
        // A folder that cannot be used at all fails the lock and the store alike, and the store
        // has said so: one warning, not two. A lock refused in a folder the store can use is told.
        if (error != null && store.IsSaving) log.Warning(error);
        error = null;
        log.Info($"data folder: {folder}");
        return new HostSession(log, store, folder, folderLock);
    }

    /// <summary>A session with nothing on disk (tests, benchmarks).</summary>
    public static HostSession InMemory(bool consoleLog = false) =>
        new(new Log { Console = consoleLog }, new MemoryPreferenceStore(), null, null);

    public void Dispose()
    {
        if (openedOnThisThread == this) openedOnThisThread = null;
        Interlocked.CompareExchange(ref lastOpened, null, this);
        Store.Commit();
        (Store as IDisposable)?.Dispose();
        Log.Dispose();
        folderLock?.Dispose();
    }
}
