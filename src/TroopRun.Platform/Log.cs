using System.Runtime.CompilerServices;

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

    // A line with holes (`Log.Info($"level {n} saved")`) is put together in the log's own buffer
    // rather than in a new string, so that a line written during play costs no allocation unless
    // a listener takes it (listeners take strings). The text is the one the interpolated string
    // would have made: the same culture, the same formats.
    public void Info([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => Write(LogLevel.Info, line.Finish());
    public void Warning([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => Write(LogLevel.Warning, line.Finish());
    public void Error([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => Write(LogLevel.Error, line.Finish());

    public void AddListener(Action<LogLevel, string> listener) => listeners.Add(listener);
    public void RemoveListener(Action<LogLevel, string> listener) => listeners.Remove(listener);

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan(), text);

    /// <summary>Writes a line given as characters; a string is made of it only for the listeners.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text, null);

    private void Write(LogLevel level, ReadOnlySpan<char> text, string? made)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;

        if (Console && level >= ConsoleLevel)
        {
            var line = chars.Length >= text.Length + 9 ? chars : new char[text.Length + 9];
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            // The line may sit in that buffer already (a line with holes): moved up first.
            text.CopyTo(line.AsSpan(prefix.Length));
            prefix.CopyTo(line);
            var whole = line.AsSpan(0, prefix.Length + text.Length);
            if (level == LogLevel.Error) System.Console.Error.WriteLine(whole);
            else System.Console.Out.WriteLine(whole);
            text = whole[prefix.Length..];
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

        if (listeners.Count > 0)
        {
            made ??= new string(text);
            for (int i = 0; i < listeners.Count; i++) listeners[i](level, made);
        }
    }

    // The buffer of a line with holes, kept for the next line (grown for a longer one).
    private char[] chars = new char[256];

    /// <summary>Puts a log line with holes together in the log's buffer.</summary>
    [InterpolatedStringHandler]
    public ref struct LineBuilder
    {
        private readonly Log log;
        private int length;

        public LineBuilder(int literalLength, int formattedCount, Log log)
        {
            this.log = log;
            length = 0;
            if (log.chars.Length < literalLength + 16 * formattedCount) log.chars = new char[Math.Max(2 * log.chars.Length, literalLength + 16 * formattedCount)];
        }

        public void AppendLiteral(string value) => Append(value);

        public void AppendFormatted(string? value) => Append(value);

        public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

        // Numbers and the like are written by their own formatting, called on the value itself (not
        // through a box, even in unoptimised code); anything else is formatted as the runtime's
        // own interpolation would, with the current culture.
        public void AppendFormatted<T>(T value, string? format = null) where T : ISpanFormattable
        {
            int written;
            while (!value.TryFormat(log.chars.AsSpan(length), out written, format, null)) Grow(log.chars.Length);
            length += written;
        }

        public void AppendFormatted(object? value, string? format = null) =>
            Append(value is IFormattable formattable ? formattable.ToString(format, null) : value?.ToString());

        private void Append(ReadOnlySpan<char> value)
        {
            if (length + value.Length > log.chars.Length) Grow(value.Length);
            value.CopyTo(log.chars.AsSpan(length));
            length += value.Length;
        }

        private readonly void Grow(int more)
        {
            var grown = new char[Math.Max(2 * log.chars.Length, length + more)];
            log.chars.AsSpan(0, length).CopyTo(grown);
            log.chars = grown;
        }

        internal readonly ReadOnlySpan<char> Finish() => log.chars.AsSpan(0, length);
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
