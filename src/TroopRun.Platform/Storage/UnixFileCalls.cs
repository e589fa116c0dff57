using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace TroopRun.Platform.Storage;

/// <summary>
/// The store's file steps as the system's own calls (creat, write, fsync, close, unlink, link,
/// rename) on paths encoded once, so a save allocates nothing: .NET's file classes allocate a
/// stream and a handle for each file opened, and more for a delete of a file that is not there.
/// Linux only (where "libc" is the C library); elsewhere the store uses .NET's file classes.
/// A failed call throws an <see cref="IOException"/> with the system's message and the path,
/// as the file classes do.
/// </summary>
internal static unsafe partial class UnixFileCalls
{
    public static bool Available => OperatingSystem.IsLinux();

    // Each call is bound to the C library when the class is first used (a store's or a file's
    // paths are encoded), not at its own first call: binding allocates, and the first hard link
    // of a process (the store's second save) or the first replay saved comes in the middle of play.
    static UnixFileCalls()
    {
        if (!Available) return;
        foreach (var method in typeof(UnixFileCalls).GetMethods(BindingFlags.NonPublic | BindingFlags.Static))
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) Marshal.Prelink(method);
    }

    /// <summary>A path as the system takes it: UTF-8 with a closing zero byte.</summary>
    public static byte[] Encode(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>Removes the file; a file that is not there is no error.</summary>
    public static void Delete(byte[] path, string name)
    {
        fixed (byte* p = path)
            if (Unlink(p) != 0 && Marshal.GetLastPInvokeError() != ENOENT) Throw(name);
    }

    /// <summary>Moves <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    public static void Rename(byte[] from, byte[] to, string name)
    {
        fixed (byte* a = from)
        fixed (byte* b = to)
            if (RenameCall(a, b) != 0) Throw(name);
    }

    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="existing"/>;
    /// false where the file system has no hard links (the caller copies).</summary>
    public static bool TryLink(byte[] existing, byte[] link)
    {
        fixed (byte* a = existing)
        fixed (byte* b = link)
            return LinkCall(a, b) == 0;
    }

    /// <summary>A new file holding <paramref name="bytes"/> in two writes (with
    /// <paramref name="between"/> called after the first and after the second, as the store's
    /// test hook), flushed to the disk before it is closed. The caller deleted the name first.</summary>
    public static void WriteNew(byte[] path, string name, ReadOnlySpan<byte> bytes, Action<string>? between)
    {
        int fd;
        fixed (byte* p = path) fd = Creat(p, 0b110_110_110); // rw for all, less the umask, as .NET creates files
        if (fd < 0)
        {
            // As the file classes say it: the folder the new file goes in is not there.
            if (Marshal.GetLastPInvokeError() == ENOENT) throw new DirectoryNotFoundException($"{Marshal.GetPInvokeErrorMessage(ENOENT)}: '{name}'");
            Throw(name);
        }
        try
        {
            int half = bytes.Length / 2;
            WriteAll(fd, bytes[..half], name);
            between?.Invoke("temporary half written");
            WriteAll(fd, bytes[half..], name);
            between?.Invoke("temporary written");
            if (Fsync(fd) != 0) Throw(name);
        }
        finally
        {
            Close(fd);
        }
    }

    private static void WriteAll(int fd, ReadOnlySpan<byte> bytes, string name)
    {
        fixed (byte* start = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = WriteCall(fd, start + done, (nuint)(bytes.Length - done));
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    Throw(name);
                }
                done += (int)n;
            }
        }
    }

    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13;

    private static void Throw(string name)
    {
        int errno = Marshal.GetLastPInvokeError();
        string message = $"{Marshal.GetPInvokeErrorMessage(errno)}: '{name}'";
        if (errno is EACCES or EPERM) throw new UnauthorizedAccessException(message);
        throw new IOException(message, errno);
    }

    [LibraryImport("libc", EntryPoint = "creat", SetLastError = true)]
    private static partial int Creat(byte* path, uint mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteCall(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static partial int Unlink(byte* path);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int RenameCall(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true)]
    private static partial int LinkCall(byte* existing, byte* link);
}
