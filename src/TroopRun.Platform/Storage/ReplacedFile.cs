namespace TroopRun.Platform.Storage;

/// <summary>
/// A file that is only ever replaced whole, safely: the new bytes go to a fresh temporary file
/// beside it (its name plus <c>.tmp</c>), are flushed to the disk, and the temporary file is then
/// renamed over it, so a process killed at any moment leaves the old file or the new one, never a
/// torn one. Both paths are made once, when the file is named, and on Linux a write goes through
/// the system's own calls (as the store's saves do), so writing allocates nothing and a save in
/// the middle of play makes no garbage. Main thread or one owner at a time.
/// </summary>
public sealed class ReplacedFile
{
    private readonly byte[]? pathZ, temporaryZ;

    public ReplacedFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        TemporaryPath = Path + ".tmp";
        Folder = System.IO.Path.GetDirectoryName(Path)!;
        if (UnixFileCalls.Available)
        {
            pathZ = UnixFileCalls.Encode(Path);
            temporaryZ = UnixFileCalls.Encode(TemporaryPath);
        }
    }

    public string Path { get; }
    public string TemporaryPath { get; }
    public string Folder { get; }

    /// <summary>Makes the file's folder now if it is missing (a level does when it names its best
    /// run's file), so the first save does not find it missing in the middle of play; false when
    /// it cannot be made (a save then says why).</summary>
    public bool MakeFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>, making its folder when it is
    /// missing; null once the new file is on the disk under its name, else the reason (the old
    /// file then stands as it was, and no temporary file is left).</summary>
    public string? Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            try
            {
                WriteOnce(bytes);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(Folder);
                WriteOnce(bytes);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(TemporaryPath); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    private void WriteOnce(ReadOnlySpan<byte> bytes)
    {
        if (temporaryZ != null)
        {
            // A fresh file each time: whatever stands under the temporary name (a torn earlier
            // write, or a pipe that would block the open) goes first.
            UnixFileCalls.Delete(temporaryZ, TemporaryPath);
            UnixFileCalls.WriteNew(temporaryZ, TemporaryPath, bytes, between: null);
            UnixFileCalls.Rename(temporaryZ, pathZ!, Path);
            return;
        }
        using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(TemporaryPath, Path, overwrite: true);
    }
}
