using System.Diagnostics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Spreads one out-of-sight drawing of a scene over several frames: each step walks the same
/// draws in the same order, skips those an earlier step issued, issues the next ones until a step
/// has taken its time, and skips the rest. A draw that makes a software renderer build a program
/// variant takes tens of milliseconds, one that does not a fraction of one, so a step issues at
/// most one such draw once its budget is small. Main thread only.
/// </summary>
internal sealed class DrawGate
{
    private int issued, seen;
    private long start;
    private double budget;
    private bool closed;

    /// <summary>Draws issued by all steps so far.</summary>
    public int Issued => issued;

    /// <summary>A draw was held back by the last step: another step is needed.</summary>
    public bool More { get; private set; }

    /// <summary>Forgets the steps done: the next step starts from the first draw.</summary>
    public void Reset()
    {
        issued = 0;
        More = false;
    }

    public void BeginStep(double budgetMilliseconds)
    {
        seen = 0;
        closed = false;
        More = false;
        budget = budgetMilliseconds;
        start = Stopwatch.GetTimestamp();
    }

    /// <summary>Whether the next draw is to be issued; after issuing it, call <see cref="Drew"/>.</summary>
    public bool Pass()
    {
        seen++;
        if (seen <= issued) return false;
        if (!closed) return true;
        More = true;
        return false;
    }

    public void Drew()
    {
        issued = seen;
        if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budget) closed = true;
    }
}
