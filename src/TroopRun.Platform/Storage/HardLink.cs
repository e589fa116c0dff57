using System.Runtime.InteropServices;

namespace TroopRun.Platform.Storage;

/// <summary>Hard links through the system's <c>link</c> call (.NET has symbolic links only).</summary>
internal static partial class HardLink
{
    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="existing"/>. False
    /// when the system or the file system cannot (Windows, or a file system without hard links);
    /// the caller copies instead.</summary>
    public static bool TryCreate(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Link(existing, link) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string link);
}
