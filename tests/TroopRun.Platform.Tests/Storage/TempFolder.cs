namespace TroopRun.Platform.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trooprun-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>A folder that cannot be created, even by root: its parent is a regular file.</summary>
    public string Unwritable()
    {
        File.WriteAllText(this["afile"], "");
        return System.IO.Path.Combine(this["afile"], "sub");
    }

    public string[] Files(string pattern) =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A log that keeps its lines for the test to read.</summary>
internal sealed class LogRecorder
{
    public LogRecorder()
    {
        Log = new Log { Console = false };
        Log.AddListener((level, text) => Lines.Add((level, text)));
    }

    public Log Log { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public string[] Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
}
