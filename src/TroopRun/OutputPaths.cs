namespace TroopRun;

/// <summary>
/// Checks of the places the command line is asked to save into, made before anything runs, so a
/// run does not play for minutes and then fail to save its picture.
/// </summary>
internal static class OutputPaths
{
    /// <summary>Null when screenshots can be saved in <paramref name="folder"/> (created if
    /// needed), else why not.</summary>
    public static string? FolderProblem(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            if (File.Exists(full)) return $"{full} is a file, not a folder";
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Clause(e.Message);
        }

        // Creating a file is the one sure test of a folder we may write in (read-only mounts,
        // permissions, quotas).
        var probe = Path.Combine(full, $".trooprun-write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Clause(e.Message);
        }
    }

    /// <summary>Null when a PNG can be saved at <paramref name="path"/> (its folder created if
    /// needed), else why not.</summary>
    public static string? ScreenshotProblem(string path)
    {
        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar) || Directory.Exists(path))
            return "it is a folder";
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            return "screenshots are saved as PNG: the name must end in .png";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.IsNullOrEmpty(folder) ? null : FolderProblem(folder);
    }

    private static string Clause(string message) => message.TrimEnd().TrimEnd('.');
}
