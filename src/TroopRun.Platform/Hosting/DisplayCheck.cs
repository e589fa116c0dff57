using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// Whether the window system can really be reached, asked before raylib opens its window:
/// raylib 5.5 goes on after the window system fails to start and crashes on a null pointer. The
/// X display named by <c>DISPLAY</c> is opened (and closed again) through Xlib, the library the
/// window is made with, so the server, its socket and its authorization are all tried; a display
/// on another machine gets a short TCP test first, so that an unreachable host fails in seconds
/// instead of after the system's connect timeout. The raylib build shipped draws through X11
/// only: with <c>WAYLAND_DISPLAY</c> and no <c>DISPLAY</c>, the Wayland socket is tried so that
/// the line can say which of the two is wrong.
/// </summary>
internal static partial class DisplayCheck
{
    private static readonly TimeSpan RemoteTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when the X display can be opened; else one line naming the display.</summary>
    public static string? Unreachable(Func<string, string?> environment)
    {
        var display = environment("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return UnreachableX(display);

        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland)) return null; // no variable at all: WindowHost.MissingDisplay says so
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!wayland.StartsWith('/') && string.IsNullOrEmpty(runtime))
            return $"TroopRun cannot open the Wayland display {wayland}: XDG_RUNTIME_DIR, the folder of its socket, is unset, and so is DISPLAY";
        var socket = wayland.StartsWith('/') ? wayland : Path.Combine(runtime!, wayland);
        return CanConnect(new UnixDomainSocketEndPoint(socket))
            ? $"TroopRun cannot use the Wayland display {wayland}: the game draws through X11 and DISPLAY is unset (run it under XWayland, or xvfb-run -a)"
            : $"TroopRun cannot open the Wayland display {wayland}: nothing answers at {socket}, and DISPLAY is unset";
    }

    private static string? UnreachableX(string display)
    {
        if (RemoteEndPoint(display) is { } remote && !CanConnect(remote))
            return $"TroopRun cannot open the X display {display}: {remote.Host} does not answer on port {remote.Port}";
        try
        {
            XInitThreads(); // Xlib's first call in a threaded program; the window's own later call is then a no-op
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return $"TroopRun cannot open the X display {display}: no X server accepts the connection there (is it running, and may this user connect?)";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"TroopRun cannot open the X display {display}: the X library (libX11.so.6) is not installed";
        }
    }

    /// <summary>The TCP address of a display on another machine ("host:N" is port 6000 + N);
    /// null for a local one (":N", "unix:N", a socket path).</summary>
    internal static System.Net.DnsEndPoint? RemoteEndPoint(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon <= 0) return null;
        var host = display[..colon];
        if (host == "unix" || host.StartsWith('/')) return null;
        var number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > 59535) return null;
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        return new System.Net.DnsEndPoint(host, 6000 + n);
    }

    private static bool CanConnect(System.Net.EndPoint endPoint)
    {
        try
        {
            var family = endPoint is UnixDomainSocketEndPoint ? AddressFamily.Unix : AddressFamily.Unspecified;
            using var socket = family == AddressFamily.Unix
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(RemoteTimeout);
            socket.ConnectAsync(endPoint, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException or IOException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
