namespace TroopRun.Platform.Hosting;

/// <summary>
/// The program's one top-level handler. An exception that nothing else handled, on the main
/// thread or any other, is written with its stack to the session's log file; the store is
/// committed if it can be (on the main thread, where the store lives); standard error gets one
/// line naming the log; the process exits with <see cref="ExitCode"/>. Without a log file to hold
/// it, the whole exception goes to standard error after that line.
/// </summary>
public static class CrashReport
{
    /// <summary>EX_SOFTWARE: an internal error of the program.</summary>
    public const int ExitCode = 70;

    private static readonly object gate = new();
    private static bool reported;
    private static bool installed;

    /// <summary>Runs <paramref name="body"/> (the program) and returns its exit code, or
    /// <see cref="ExitCode"/> after reporting an exception that escaped it.</summary>
    public static int Guard(Func<int> body, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        error ??= Console.Error;
        InstallForOtherThreads(error);
        try
        {
            return body();
        }
        // The filter runs before the stack unwinds: the session that the body opened is still
        // open, so its log and store are there to report into.
        catch (Exception e) when (Report(e, error, commitStore: true))
        {
            return ExitCode;
        }
    }

    private static void InstallForOtherThreads(TextWriter error)
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            if (args.ExceptionObject is not Exception e) return;
            // The store belongs to the main thread, which is still running: it is not written
            // from here (it was written at the end of the last frame).
            Report(e, error, commitStore: false);
            Environment.Exit(ExitCode);
        };
    }

    /// <summary>Writes the report; true, so that it can serve as an exception filter. Never throws.</summary>
    private static bool Report(Exception e, TextWriter error, bool commitStore)
    {
        lock (gate)
        {
            // A second exception (thrown while the first unwinds) is logged, but the line is printed once.
            bool first = !reported;
            reported = true;
            string? logPath = null;
            try
            {
                var session = HostSession.Current;
                if (session != null)
                {
                    var log = session.Log;
                    bool console = log.Console;
                    log.Console = false; // the log file gets the stack; the console gets the one line below
                    try
                    {
                        log.Error($"unhandled exception{(commitStore ? "" : $" on the thread '{Thread.CurrentThread.Name}'")}: {e}");
                    }
                    finally
                    {
                        log.Console = console;
                    }
                    logPath = log.FilePath;
                    if (commitStore)
                    {
                        try { session.Store.Commit(); }
                        catch (Exception) { /* a store that cannot be written now keeps what it wrote last */ }
                    }
                }
            }
            catch (Exception)
            {
                logPath = null; // the report goes to standard error in full instead
            }

            try
            {
                if (!first && logPath != null) return true;
                var what = OneLine($"{e.GetType().Name}: {e.Message}");
                if (logPath != null) error.WriteLine($"trooprun: stopped by an unexpected error ({what}); the details are in {logPath}");
                else
                {
                    error.WriteLine($"trooprun: stopped by an unexpected error ({what}); no log file was open, so here are the details:");
                    error.WriteLine(e.ToString());
                }
                error.Flush();
            }
            catch (Exception)
            {
                // Nowhere left to report to.
            }
            return true;
        }
    }

    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 300 ? text : text[..300] + "...";
    }
}
