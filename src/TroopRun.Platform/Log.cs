namespace TroopRun.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: info, warning and error lines to the console and, once a data folder is
/// known, to <c>trooprun.log</c> beside the preferences. One per host; listeners let tests and the
/// smoke run read what was written. Called from the main thread only.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<Action<LogLevel, string>> listeners = new();
    private StreamWriter? file;

    /// <summary>Lines go to standard output (errors to standard error) unless this is false.</summary>
    public bool Console { get; set; } = true;

    /// <summary>Lowest level printed to the console; the file and listeners get every line.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void AddListener(Action<LogLevel, string> listener) => listeners.Add(listener);
    public void RemoveListener(Action<LogLevel, string> listener) => listeners.Remove(listener);

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;

        if (Console && level >= ConsoleLevel)
        {
            var line = level switch
            {
                LogLevel.Warning => "warning: " + text,
                LogLevel.Error => "error: " + text,
                _ => text,
            };
            if (level == LogLevel.Error) System.Console.Error.WriteLine(line);
            else System.Console.WriteLine(line);
        }

        if (file != null)
        {
            try
            {
                // The time formatted in place: a line costs the game no allocation.
                Span<char> stamp = stackalloc char[48];
                if (DateTime.Now.TryFormat(stamp, out int length, "yyyy-MM-dd HH:mm:ss.fff")) file.Write(stamp[..length]);
                else file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff"));
                file.Write(level switch { LogLevel.Warning => " WARN  ", LogLevel.Error => " ERROR ", _ => " INFO  " });
                file.WriteLine(text);
            }
            catch (IOException e)
            {
                // A full disk, say: the log goes on on the console only, saying so once there.
                CloseFile();
                if (Console) System.Console.Error.WriteLine($"warning: the log file cannot be written any more: {e.Message}");
            }
        }

        for (int i = 0; i < listeners.Count; i++) listeners[i](level, text);
    }

    /// <summary>
    /// Starts writing to <c>trooprun.log</c> in <paramref name="folder"/>, keeping the previous
    /// run's file as <c>trooprun.previous.log</c>. A folder that cannot be written leaves the log
    /// on the console, with one warning.
    /// </summary>
    public void OpenFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "trooprun.log");
            var previous = Path.Combine(folder, "trooprun.previous.log");
            if (File.Exists(path)) File.Move(path, previous, overwrite: true);
            // Unbuffered below the writer: a line that fails to reach the disk is not tried again at close.
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            Warning($"cannot write the log file in {folder}: {e.Message}");
        }
    }

    /// <summary>The log file being written, or null when lines go to the console only.</summary>
    public string? FilePath { get; private set; }

    public void Dispose() => CloseFile();

    private void CloseFile()
    {
        var closing = file;
        file = null;
        FilePath = null;
        try
        {
            closing?.Dispose();
        }
        catch (IOException)
        {
            // What could not be written is lost either way.
        }
    }
}
