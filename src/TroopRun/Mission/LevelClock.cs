using System.Globalization;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Timing;
using TroopRun.Platform.Ui;
using TroopRun.Progress;
using TroopRun.Replays;

namespace TroopRun.Mission;

/// <summary>
/// The level time: physics steps from the first of the level to the one whose report completes it,
/// times the step, so it is scaled game time (a pause does not count) and the same at any frame
/// rate. The HUD shows it running; at the completion the panel shows it with the best time, and a
/// run that beats the stored best (or the first one) writes it and keeps its replay as the level's
/// best run. A replay being watched writes nothing.
/// </summary>
public sealed class LevelClock : Component
{
    public LevelsHandler Levels = null!;
    public ReplayRecorder? Recorder;

    /// <summary>True while a replay drives the truck: its time is shown but not stored.</summary>
    public bool Watching;

    public Text? HudTime;
    public Text? PanelTime;
    public Text? PanelBest;
    public GameObject? NewBestBadge;

    public const string NewBestText = "New best";

    /// <summary>The completion panel's line under the time when a replay was watched.</summary>
    public const string WatchedText = "Replay: no coins or records change";

    /// <summary>Physics steps of the level so far.</summary>
    public int Steps { get; private set; }
    public bool Stopped { get; private set; }
    public bool NewBest { get; private set; }

    /// <summary>The best time stored before this run, seconds.</summary>
    public double? PreviousBest { get; private set; }

    public double Seconds => Steps * (double)GameTime.PhysicsStep;

    /// <summary>Raised when the level completes, after the best time is settled.</summary>
    public event Action? Completed;

    private Action? completed;
    private int shownSecond = -1;
    private string beatenText = NewBestText + "!", standingText = "";

    // The best run's file, named when the level starts so the completing frame builds no path.
    private int bestPathLevel;
    private ReplacedFile? bestFile;

    protected override void OnSceneStart()
    {
        Levels.Completed += completed ??= OnCompleted;
        NewBestBadge?.SetActive(false);
        int level = Engine.Preferences.GetInt(SavedKeys.CurrentLevel);
        PreviousBest = level >= 1 && level <= LevelTable.LevelCount ? Engine.Preferences.ReadBestTime(level - 1) : null;
        // The panel's line under the time for either outcome, made now: the completing frame
        // builds only the new time's text.
        beatenText = PreviousBest is double was ? $"{NewBestText}!  was {Precise(was)}" : NewBestText + "!";
        standingText = PreviousBest is double stood ? "BEST  " + Precise(stood) : "";
        // Room for the new time's texts, so that the completing frame only copies characters in.
        HudTime?.Reserve(PreciseLength);
        PanelTime?.Reserve(PanelTimePrefix.Length + PreciseLength);
        bestPathLevel = level;
        bestFile = ReplayFolder.BestPath(Engine, level) is string path ? new ReplacedFile(path) : null;
        if (!Watching) bestFile?.MakeFolder();
    }

    protected override void OnPhysicsStep()
    {
        if (!Stopped) Steps++;
    }

    protected override void OnFrame()
    {
        if (HudTime == null || Stopped) return;
        int second = (int)Seconds;
        if (second == shownSecond) return;
        shownSecond = second;
        HudTime.Value = ClockText(second);
    }

    private void OnCompleted()
    {
        if (Stopped) return;
        Stopped = true;
        Recorder?.Finish(Steps);
        double time = Seconds;
        // The new time's texts are put together here, in place: the completing frame makes no string.
        Span<char> line = stackalloc char[PanelTimePrefix.Length + PreciseLength];
        PanelTimePrefix.CopyTo(line);
        int length = FormatPrecise(time, line[PanelTimePrefix.Length..]);
        ReadOnlySpan<char> precise = line.Slice(PanelTimePrefix.Length, length);
        var store = Engine.Preferences;
        int level = store.GetInt(SavedKeys.CurrentLevel);
        if (!Watching && level >= 1 && level <= LevelTable.LevelCount)
        {
            if (PreviousBest is not double best || time < best)
            {
                NewBest = true;
                store.WriteBestTime(level - 1, time);
                SaveBestRun(level, time, precise);
            }
        }
        HudTime?.SetValue(precise);
        PanelTime?.SetValue(line[..(PanelTimePrefix.Length + length)]);
        if (PanelBest != null) PanelBest.Value = Watching ? WatchedText : NewBest ? beatenText : standingText;
        NewBestBadge?.SetActive(NewBest);
        Completed?.Invoke();
    }

    private void SaveBestRun(int level, double time, ReadOnlySpan<char> precise)
    {
        if (Recorder is not { Run.Completed: true } r) return;
        var file = level == bestPathLevel ? bestFile : ReplayFolder.BestPath(Engine, level) is string path ? new ReplacedFile(path) : null;
        if (file == null) return;
        if (ReplayFile.Save(r.Run, file) is string problem) Log.Warning($"Replays: the best run of level {level} could not be saved: {problem}");
        else if (r.Run.CompletionSeconds == time) Log.Info($"Replays: best run of level {level} saved ({precise})");
        else Log.Info($"Replays: best run of level {level} saved ({Precise(r.Run.CompletionSeconds)})");
    }

    /// <summary>What the completion panel's time line starts with.</summary>
    private const string PanelTimePrefix = "TIME  ";

    /// <summary>Characters that hold any <see cref="Precise"/> time.</summary>
    private const int PreciseLength = 32;

    private static readonly string[] clock = MakeClock();

    private static string[] MakeClock()
    {
        var a = new string[3600];
        for (int i = 0; i < a.Length; i++) a[i] = (i / 60).ToString(CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>"1:07" for whole seconds, made once for the first hour (the HUD shows it every second).</summary>
    public static string ClockText(int seconds) =>
        seconds >= 0 && seconds < clock.Length ? clock[seconds] : (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>"1:07.24": minutes, seconds and hundredths (one string made, no parts).</summary>
    public static string Precise(double time)
    {
        Span<char> text = stackalloc char[PreciseLength];
        return new string(text[..FormatPrecise(time, text)]);
    }

    /// <summary>Writes <see cref="Precise"/>'s text into <paramref name="into"/> (<see cref="PreciseLength"/>
    /// characters hold any time) and returns its length.</summary>
    public static int FormatPrecise(double time, Span<char> into)
    {
        if (!(time >= 0)) time = 0;
        long hundredths = (long)Math.Round(time * 100.0);
        // Seconds and hundredths written digit by digit: a custom format ("00") allocates on its way.
        if (!(hundredths / 6000).TryFormat(into, out int n, default, CultureInfo.InvariantCulture) || into.Length < n + 6)
            throw new ArgumentException("too short for the time", nameof(into));
        int seconds = (int)(hundredths / 100 % 60), rest = (int)(hundredths % 100);
        into[n++] = ':';
        into[n++] = (char)('0' + seconds / 10);
        into[n++] = (char)('0' + seconds % 10);
        into[n++] = '.';
        into[n++] = (char)('0' + rest / 10);
        into[n++] = (char)('0' + rest % 10);
        return n;
    }
}
