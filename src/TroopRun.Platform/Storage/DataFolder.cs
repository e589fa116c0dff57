namespace TroopRun.Platform.Storage;

/// <summary>
/// Where the preferences, the log and the lock live. In order: the <c>--data-dir</c> value, the
/// <c>TROOPRUN_DATA_DIR</c> variable, <c>$XDG_DATA_HOME/trooprun</c> when that variable holds an
/// absolute path (a relative one is ignored, as the XDG rules say), else
/// <c>~/.local/share/trooprun</c>. A relative <c>--data-dir</c> or <c>TROOPRUN_DATA_DIR</c> is
/// taken from the current directory and a leading <c>~</c> is the home folder, so
/// <c>--data-dir=~/saves</c> works without a shell to expand it. The folder is not created here.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TROOPRUN_DATA_DIR";
    public const string FolderName = "trooprun";

    public static string Resolve(string? commandLineValue) =>
        Resolve(commandLineValue, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading variables through
    /// <paramref name="environment"/> (tests hand in their own).</summary>
    /// <exception cref="ArgumentException">The chosen path holds a NUL character.</exception>
    public static string Resolve(string? commandLineValue, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);

        if (!string.IsNullOrWhiteSpace(commandLineValue)) return Absolute(commandLineValue, environment);

        var overridden = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Absolute(overridden, environment);

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(Trim(xdg), FolderName);

        return Path.Combine(Home(environment), ".local", "share", FolderName);
    }

    private static string Absolute(string value, Func<string, string?> environment)
    {
        if (value.Contains('\0')) throw new ArgumentException("the data folder path holds a NUL character", nameof(value));
        if (value == "~") value = Home(environment);
        else if (value.StartsWith("~/", StringComparison.Ordinal)) value = Path.Combine(Home(environment), value[2..]);
        return Trim(Path.GetFullPath(value));
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)) return Trim(home);
        // HOME unset or odd: the account's home from the system.
        return Trim(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
    }

    private static string Trim(string path)
    {
        var trimmed = Path.TrimEndingDirectorySeparator(path);
        return trimmed.Length == 0 ? path : trimmed;
    }
}
