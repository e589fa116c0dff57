using System.Buffers;
using System.Text.Json;

namespace TroopRun.Platform.Storage;

/// <summary>
/// The durable store: <c>preferences.json</c> in the data folder, read once at open and served
/// from memory after that. Main thread only.
/// <para>
/// <see cref="Commit"/> runs at the end of every frame and writes only when a value changed
/// (a write of the value a key already holds is no change). A write goes to a fresh
/// <c>preferences.tmp</c> and is flushed to the disk; the current file is kept as
/// <c>preferences.backup.json</c> by a hard link (a copy where links are not possible) renamed
/// over the old backup; then the temporary file is renamed over <c>preferences.json</c>. The main
/// file is only ever replaced by a rename, never removed, so a process killed at any moment leaves
/// a complete <c>preferences.json</c>: the old one, or the new one. Killed after the temporary
/// file was complete but before the last rename, the newer save is in <c>preferences.tmp</c>, and
/// the next open takes it when it is sound and not older than the main file.
/// </para>
/// <para>
/// A damaged file (a file that is empty or not a regular file, such as a pipe, included) is renamed aside (<c>preferences.damaged-YYYYMMDD-HHMMSS.json</c>) and the
/// backup is loaded, with one warning naming both; a damaged backup is set aside the same way
/// and the store starts empty. A file that exists but cannot be read is never overwritten: the
/// store then plays on in memory without saving. A folder that cannot be written leaves the
/// values in memory with one warning; commits stay silent after it, retrying now and then, and
/// <see cref="Dispose"/> tries once more.
/// </para>
/// </summary>
public sealed class PreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "preferences.json";
    public const string BackupFileName = "preferences.backup.json";
    public const string TemporaryFileName = "preferences.tmp";
    public const string BackupTemporaryFileName = "preferences.backup.tmp";

    /// <summary>While writes fail, a changed store tries again once in this many commits
    /// (about two seconds of frames), not every frame.</summary>
    internal const int RetryInterval = 120;

    private readonly Log log;
    private readonly PreferenceValues values = new();
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly List<string> scratchKeys = new(PreferenceValues.ReservedKeys);
    private Utf8JsonWriter? writer;

    private bool dirty;
    private bool writesDisabled;   // a file we could not read or set aside: never overwrite it
    private bool warned;           // the one warning about saving has been given
    private bool failing;          // the last write failed
    private int retryCountdown;
    private bool disposed;

    private PreferenceStore(string folder, Log log)
    {
        Folder = folder;
        this.log = log;
        FilePath = Path.Combine(folder, FileName);
        BackupPath = Path.Combine(folder, BackupFileName);
        TemporaryPath = Path.Combine(folder, TemporaryFileName);
        BackupTemporaryPath = Path.Combine(folder, BackupTemporaryFileName);
        if (UnixFileCalls.Available)
        {
            fileZ = UnixFileCalls.Encode(FilePath);
            backupZ = UnixFileCalls.Encode(BackupPath);
            temporaryZ = UnixFileCalls.Encode(TemporaryPath);
            backupTemporaryZ = UnixFileCalls.Encode(BackupTemporaryPath);
        }
        // The writer made now, with its path for each kind of value run once into the buffer
        // (every save starts it over): their first use makes formatting tables, and a store's
        // first float (a level's first best time) is saved in the middle of play.
        writer = PreferenceFile.CreateWriter(buffer);
        PreferenceFile.Rehearse(writer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
    }

    // The four paths encoded for the system's calls, where a save goes through them (Linux).
    private readonly byte[]? fileZ, backupZ, temporaryZ, backupTemporaryZ;

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    private string TemporaryPath { get; }
    private string BackupTemporaryPath { get; }

    /// <summary>Tests only: called at each step of a write with its name, so a test can stop the
    /// write there (by throwing) as a kill would.</summary>
    internal Action<string>? WriteStep { get; set; }

    /// <summary>False while the values are in memory only: the folder cannot be written, or a
    /// file there could not be read and is left alone.</summary>
    public bool IsSaving => !writesDisabled && !failing;

    /// <summary>Opens the store of <paramref name="folder"/>, creating the folder if needed.
    /// Never throws for the state of the disk: every problem is one warning in
    /// <paramref name="log"/> and the game plays on.</summary>
    public static PreferenceStore Open(string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(folder, log);
        store.Load();
        return store;
    }

    public int GetInt(string key) => values.Ints.TryGetValue(Checked(key), out var v) ? v : 0;
    public float GetFloat(string key) => values.Floats.TryGetValue(Checked(key), out var v) ? v : 0f;
    public string GetString(string key) => values.Strings.TryGetValue(Checked(key), out var v) ? v : "";
    public bool HasKey(string key) => values.Contains(Checked(key));
    public bool HoldsInt(string key) => values.Ints.ContainsKey(Checked(key));

    public void SetInt(string key, int value) => dirty |= values.SetInt(Checked(key), value);
    public void SetFloat(string key, float value) => dirty |= values.SetFloat(Checked(key), value);
    public void SetString(string key, string value) => dirty |= values.SetString(Checked(key), value ?? "");
    public void DeleteAll() => dirty |= values.Clear();

    public void Commit()
    {
        if (!dirty || writesDisabled) return;
        if (retryCountdown > 0)
        {
            retryCountdown--;
            return;
        }
        Write();
    }

    /// <summary>Writes what changed, once more even if writes have been failing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (dirty && !writesDisabled) Write();
        writer?.Dispose();
        writer = null;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Write()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = PreferenceFile.CreateWriter(buffer);
        else writer.Reset(buffer);
        PreferenceFile.Write(writer, values, scratchKeys);

        try
        {
            if (failing) Directory.CreateDirectory(Folder);
            if (temporaryZ != null) WriteWithSystemCalls(buffer.WrittenSpan);
            else WriteWithFileClasses(buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
            {
                warned = true;
                log.Warning($"cannot save the preferences in {Folder}: {Clause(e.Message)}. The game goes on with them in memory.");
            }
            failing = true;
            retryCountdown = RetryInterval;
            return;
        }

        dirty = false;
        if (failing)
        {
            failing = false;
            log.Info($"the preferences are saved in {FilePath} again");
        }
    }

    /// <summary>The steps of a save through the system's calls: nothing allocated, so a frame that
    /// saves a changed value is as free of garbage as any other.</summary>
    private void WriteWithSystemCalls(ReadOnlySpan<byte> bytes)
    {
        // A fresh file each time: whatever stands under the temporary name (a torn earlier
        // write, or a pipe that would block the open) goes first.
        UnixFileCalls.Delete(temporaryZ!, TemporaryPath);
        UnixFileCalls.WriteNew(temporaryZ!, TemporaryPath, bytes, WriteStep);
        WriteStep?.Invoke("temporary flushed");
        if (File.Exists(FilePath))
        {
            UnixFileCalls.Delete(backupTemporaryZ!, BackupTemporaryPath);
            if (!UnixFileCalls.TryLink(fileZ!, backupTemporaryZ!)) KeepAsBackup(FilePath, BackupTemporaryPath);
            WriteStep?.Invoke("backup linked");
            UnixFileCalls.Rename(backupTemporaryZ!, backupZ!, BackupPath);
            WriteStep?.Invoke("backup renamed");
        }
        UnixFileCalls.Rename(temporaryZ!, fileZ!, FilePath);
        WriteStep?.Invoke("file renamed");
    }

    /// <summary>The same steps through .NET's file classes, where the system's calls are not used.</summary>
    private void WriteWithFileClasses(ReadOnlySpan<byte> bytes)
    {
        File.Delete(TemporaryPath);
        using (var stream = new FileStream(TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            int half = bytes.Length / 2;
            stream.Write(bytes[..half]);
            WriteStep?.Invoke("temporary half written");
            stream.Write(bytes[half..]);
            WriteStep?.Invoke("temporary written");
            stream.Flush(flushToDisk: true);
        }
        WriteStep?.Invoke("temporary flushed");
        if (File.Exists(FilePath))
        {
            File.Delete(BackupTemporaryPath);
            KeepAsBackup(FilePath, BackupTemporaryPath);
            WriteStep?.Invoke("backup linked");
            File.Move(BackupTemporaryPath, BackupPath, overwrite: true);
            WriteStep?.Invoke("backup renamed");
        }
        File.Move(TemporaryPath, FilePath, overwrite: true);
        WriteStep?.Invoke("file renamed");
    }

    /// <summary>Makes <paramref name="link"/> a second name of the file <paramref name="path"/>
    /// (a hard link: no data is written), or a flushed copy of it where the file system has no
    /// hard links.</summary>
    private static void KeepAsBackup(string path, string link)
    {
        if (HardLink.TryCreate(path, link)) return;
        var bytes = File.ReadAllBytes(path);
        using var stream = new FileStream(link, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>A system message as a clause inside a sentence: without its closing full stop.</summary>
    internal static string Clause(string? message) => (message ?? "").TrimEnd().TrimEnd('.');

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warned = true;
            failing = true;
            log.Warning($"cannot use the data folder {Folder}: {Clause(e.Message)}. The preferences are kept in memory and may not be saved.");
            return;
        }

        var skipped = new List<string>();
        var state = PreferenceFile.Read(FilePath, out var loaded, out var detail, skipped);
        PreferenceValues? newer;
        switch (state)
        {
            case PreferenceFileState.Sound:
                if ((newer = NewerTemporary(mainExists: true)) != null)
                {
                    TakeTemporary(newer, $"the last run stopped while saving: {TemporaryPath} is a complete save no older than {FilePath}; loaded it");
                    return;
                }
                values.CopyFrom(loaded!);
                if (skipped.Count > 0)
                    log.Warning($"{FilePath} has sections this game does not know ({string.Join(", ", skipped)}); they are ignored and will not be kept");
                return;

            case PreferenceFileState.Unreadable:
                DisableWrites($"cannot read {FilePath}: {Clause(detail)}.");
                return;

            case PreferenceFileState.Missing:
                if ((newer = NewerTemporary(mainExists: false)) != null)
                {
                    TakeTemporary(newer, $"{FilePath} is missing and the last run stopped while saving: loaded the complete save {TemporaryPath}");
                    return;
                }
                LoadBackup($"{FilePath} is missing (the last run may have stopped while saving)", damagedAside: null);
                return;

            case PreferenceFileState.Damaged:
                var aside = SetAside(FilePath, "preferences", out var error);
                if (aside == null)
                {
                    DisableWrites($"{FilePath} is damaged ({Clause(detail)}) and cannot be set aside: {Clause(error)}.");
                    return;
                }
                if ((newer = NewerTemporary(mainExists: false)) != null)
                {
                    TakeTemporary(newer, $"{FilePath} was damaged ({Clause(detail)}); it is kept as {aside}; loaded the complete newer save {TemporaryPath}");
                    return;
                }
                LoadBackup($"{FilePath} was damaged ({Clause(detail)}); it is kept as {aside}", aside);
                return;
        }
    }

    /// <summary>
    /// The values of a sound <c>preferences.tmp</c> that is not older than the main file (or with
    /// no main file to compare): a write that was complete when the last run stopped, before it was
    /// renamed over the main file. A torn or empty temporary file is what a write stopped earlier
    /// leaves; the main file holds the state before it, and the next write replaces the leftover.
    /// </summary>
    private PreferenceValues? NewerTemporary(bool mainExists)
    {
        if (PreferenceFile.Read(TemporaryPath, out var loaded, out _) != PreferenceFileState.Sound) return null;
        if (mainExists)
        {
            try
            {
                if (File.GetLastWriteTimeUtc(TemporaryPath) < File.GetLastWriteTimeUtc(FilePath)) return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return loaded;
    }

    private void TakeTemporary(PreferenceValues newer, string what)
    {
        values.CopyFrom(newer);
        dirty = true; // the first commit makes it the main file, with the old one as the backup
        log.Warning(what);
    }

    // Main file missing or set aside: the backup is the best there is. A fresh folder, with
    // neither file, starts empty without a word.
    private void LoadBackup(string what, string? damagedAside)
    {
        var state = PreferenceFile.Read(BackupPath, out var loaded, out var detail);
        switch (state)
        {
            case PreferenceFileState.Sound:
                values.CopyFrom(loaded!);
                dirty = true; // write preferences.json again at the first commit
                log.Warning($"{what}; loaded the backup {BackupPath}");
                return;

            case PreferenceFileState.Missing:
                if (damagedAside != null) log.Warning($"{what}; there is no backup, so the preferences start empty");
                return;

            case PreferenceFileState.Unreadable:
                DisableWrites($"{what}; cannot read the backup {BackupPath}: {Clause(detail)}.");
                return;

            case PreferenceFileState.Damaged:
                var aside = SetAside(BackupPath, "preferences.backup", out var error);
                if (aside == null)
                {
                    DisableWrites($"{what}; the backup {BackupPath} is damaged too ({Clause(detail)}) and cannot be set aside: {Clause(error)}.");
                    return;
                }
                log.Warning($"{what}; the backup {BackupPath} is damaged too ({Clause(detail)}) and is kept as {aside}; the preferences start empty");
                return;
        }
    }

    private void DisableWrites(string why)
    {
        writesDisabled = true;
        warned = true;
        log.Warning(why + " The game goes on without saving the preferences, so that file is not overwritten.");
    }

    /// <summary>Renames <paramref name="path"/> to a new name beside it,
    /// <c>{stem}.damaged-YYYYMMDD-HHMMSS[-N].json</c>; the new path, or null with the error.</summary>
    private string? SetAside(string path, string stem, out string? error)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            var aside = Path.Combine(Folder, n == 1 ? $"{stem}.damaged-{stamp}.json" : $"{stem}.damaged-{stamp}-{n}.json");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                error = null;
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the check and the move: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        error = "no free name to keep it under";
        return null;
    }
}
