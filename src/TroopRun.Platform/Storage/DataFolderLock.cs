using System.Text;

namespace TroopRun.Platform.Storage;

/// <summary>
/// One game process per data folder. The lock is <c>trooprun.lock</c> in the folder, opened with
/// <see cref="FileShare.None"/>: on Linux and macOS .NET takes an exclusive advisory
/// <c>flock</c> on it, which the system drops when the process ends in any way, a kill included,
/// so a crash never leaves the folder locked. The file holds the owner's process id for a human
/// reading it; it is not deleted on release (deleting a lock file lets two processes lock two
/// different files of the same name). Setting <c>DOTNET_SYSTEM_IO_DISABLEFILELOCKING</c> turns
/// .NET's locking, and so this guard, off.
/// <para>
/// Take it before opening the log and the preferences, and keep it for the process's whole life.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "trooprun.lock";

    private FileStream? stream;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>False when the folder could not be locked because it cannot be written: the
    /// game plays on unguarded (and its preferences stay in memory).</summary>
    public bool IsHeld => stream != null;

    /// <summary>
    /// Locks <paramref name="folder"/>, creating it if needed. Returns null only when another
    /// process holds it; <paramref name="error"/> is then one line to show before exiting.
    /// When the folder or the lock file cannot be created, returns a lock that holds nothing
    /// (<see cref="IsHeld"/> false) and sets <paramref name="error"/> to the reason, which the
    /// caller logs as a warning before going on. On success <paramref name="error"/> is null.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(folder);
            // Unbuffered: a write that fails on a full disk is not tried again when the lock is released.
            stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = $"another TroopRun is already running with the data folder {folder}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot lock the data folder {folder}: {PreferenceStore.Clause(e.Message)}";
            return new DataFolderLock(folder, null);
        }

        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        }
        catch (IOException)
        {
            // The id is a courtesy (a full disk may refuse it); the lock is what counts.
        }

        error = null;
        return new DataFolderLock(folder, stream);
    }

    // A lock held by someone else shows as a plain IOException whose HResult is the system's
    // "would block" code (EWOULDBLOCK: 11 on Linux, 35 on macOS) or, on Windows, a sharing or
    // lock violation. Anything else (a missing path, a file where a folder should be, a read-only
    // disk) is a folder we cannot write.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing releases the lock whatever the disk says.
        }
        stream = null;
    }
}
