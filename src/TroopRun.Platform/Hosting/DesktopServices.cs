using System.ComponentModel;
using System.Diagnostics;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// The window host's services: addresses go to the system's opener (xdg-open, open, explorer) as
/// one argument, never through a shell, and only web addresses or files inside the game's folder.
/// </summary>
public sealed class DesktopServices : PlatformServices
{
    private readonly string gameFolder;

    public DesktopServices(Log log, string? gameFolder = null) : base(log) =>
        this.gameFolder = gameFolder ?? AppContext.BaseDirectory;

    /// <summary>Replaced in tests: starts the opener process; the default runs it.</summary>
    internal Func<ProcessStartInfo, bool> Start { get; set; } = StartProcess;

    public override bool OpenUrl(string address)
    {
        if (!IsAllowedAddress(address, gameFolder, out var reason))
        {
            Log.Warning($"refused to open '{Printable(address)}': {reason}");
            return false;
        }
        var info = OpenerFor(address);
        if (info == null)
        {
            Log.Warning($"cannot open '{address}': no opener known on this system");
            return false;
        }
        try
        {
            if (!Start(info))
            {
                Log.Warning($"cannot open '{address}': {info.FileName} did not start");
                return false;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"cannot open '{address}': {info.FileName} is not available ({e.Message})");
            return false;
        }
        Opened.Add(address);
        Log.Info($"opened {address}");
        return true;
    }

    /// <summary>
    /// Whether <paramref name="address"/> may be handed to the opener: an absolute http or https
    /// address with a host, or a file address whose path (after resolving <c>..</c>) lies inside
    /// <paramref name="gameFolder"/>. Everything else (other schemes, relative or bare paths, empty)
    /// is refused, with the reason.
    /// </summary>
    public static bool IsAllowedAddress(string? address, string gameFolder, out string reason)
    {
        if (string.IsNullOrWhiteSpace(address)) { reason = "the address is empty"; return false; }
        foreach (char c in address)
            if (char.IsControl(c)) { reason = "the address holds control characters"; return false; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        // A bare path such as /etc/passwd parses as a file address; ask for the scheme in writing.
        if (!address.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            reason = "the address names no scheme";
            return false;
        }
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "the web address has no host"; return false; }
                reason = "";
                return true;
            case "file":
                if (!uri.IsLoopback && !string.IsNullOrEmpty(uri.Host)) { reason = "files on other machines are not opened"; return false; }
                string path, root;
                try
                {
                    path = Path.GetFullPath(uri.LocalPath);
                    root = Path.GetFullPath(gameFolder);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    reason = "the file path is not valid";
                    return false;
                }
                if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
                var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
                if (!path.StartsWith(root, comparison))
                {
                    reason = "the file lies outside the game's folder";
                    return false;
                }
                reason = "";
                return true;
            default:
                reason = $"'{uri.Scheme}' addresses are not opened";
                return false;
        }
    }

    /// <summary>
    /// The file address (<c>file:///...</c>) of <paramref name="path"/>, made absolute, with each
    /// part of the path escaped: a folder named with <c>#</c>, <c>?</c>, <c>%</c> or a space
    /// stays part of the path instead of starting a fragment or a query.
    /// </summary>
    public static string FileAddress(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.DirectorySeparatorChar != '/') full = full.Replace(Path.DirectorySeparatorChar, '/');
        var parts = full.Split('/');
        var address = new System.Text.StringBuilder("file://");
        for (int i = 0; i < parts.Length; i++)
        {
            if (i == 0 && parts[0].Length == 0) continue; // the root of a Unix path
            address.Append('/');
            // A drive letter (C:) keeps its colon.
            bool drive = i == 0 && parts[0].Length == 2 && parts[0][1] == ':' && char.IsAsciiLetter(parts[0][0]);
            address.Append(drive ? parts[0] : Uri.EscapeDataString(parts[i]));
        }
        return address.ToString();
    }

    /// <summary>The opener for this system with the address as its one argument.</summary>
    internal static ProcessStartInfo? OpenerFor(string address)
    {
        string program;
        if (OperatingSystem.IsWindows()) program = "explorer";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
        else return null;
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "";
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
