using System.Runtime.InteropServices;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// The Windows release is a windowed program, so a double click opens no console beside the game.
/// Started from a console, it writes its output (help, version, tool reports) there.
/// </summary>
public static partial class ParentConsole
{
    private const int StandardOutput = -11;
    private const uint ParentProcess = unchecked((uint)-1);

    /// <summary>On Windows, with no standard output of its own (not redirected), takes the
    /// console of the process that started it, if there is one; elsewhere nothing.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        nint handle = GetStdHandle(StandardOutput);
        if (handle != 0 && handle != -1) return;
        AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
