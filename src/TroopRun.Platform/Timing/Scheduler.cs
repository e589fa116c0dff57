using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Timing;

/// <summary>
/// Delayed calls and routines, counted in scaled seconds. Due calls and routine steps run after
/// the frame's <c>OnFrame</c> calls; routines waiting for the end of the frame run after drawing.
/// A delayed call fires on the first frame at or past its time; it is dropped when its owner is
/// destroyed. A routine ends when its owner is destroyed or deactivated.
/// </summary>
public sealed class Scheduler
{
    private readonly GameTime time;
    private readonly List<Delayed> delayed = new();
    private readonly List<Routine> routines = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> endBatch = new();

    private struct Delayed
    {
        public Component Owner;
        public Action Operation;
        public double DueAt;
        public long Sequence;
    }

    private long sequence;

    internal Scheduler(GameTime time) => this.time = time;

    public int PendingCalls => delayed.Count;
    public int RunningRoutines => routines.Count + endOfFrame.Count;

    internal void Invoke(Component owner, Action operation, float seconds)
    {
        delayed.Add(new Delayed { Owner = owner, Operation = operation, DueAt = time.Time + Math.Max(0f, seconds), Sequence = sequence++ });
    }

    /// <summary>Cancels every pending delayed call of <paramref name="owner"/>.</summary>
    public void CancelInvokes(Component owner) => delayed.RemoveAll(d => d.Owner == owner);

    internal Routine Start(Component owner, IEnumerator<Wait?> steps)
    {
        var r = new Routine(owner, steps);
        Advance(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        routine.Finished = true;
        routines.Remove(routine);
        endOfFrame.Remove(routine);
    }

    private void Advance(Routine r)
    {
        if (r.Finished) return;
        if (!r.Owner.IsActive) { r.Finished = true; return; }
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch { r.Finished = true; throw; }
        if (!more) { r.Finished = true; return; }
        r.QueuedFrame = time.FrameCount;
        switch (r.Steps.Current)
        {
            case WaitSeconds s:
                r.WakeAt = time.Time + Math.Max(0f, s.Seconds);
                r.AtEndOfFrame = false;
                routines.Add(r);
                break;
            case WaitEndOfFrame:
                r.AtEndOfFrame = true;
                endOfFrame.Add(r);
                break;
            default:
                // Next frame.
                r.WakeAt = double.NegativeInfinity;
                r.AtEndOfFrame = false;
                routines.Add(r);
                break;
        }
    }

    /// <summary>Runs due delayed calls (in due order, then call order) and routine steps.</summary>
    internal void RunDue()
    {
        double now = time.Time;
        while (true)
        {
            int pick = -1;
            for (int i = 0; i < delayed.Count; i++)
            {
                var d = delayed[i];
                if (d.DueAt > now) continue;
                if (pick < 0 || d.DueAt < delayed[pick].DueAt || (d.DueAt == delayed[pick].DueAt && d.Sequence < delayed[pick].Sequence)) pick = i;
            }
            if (pick < 0) break;
            var call = delayed[pick];
            delayed.RemoveAt(pick);
            if (!call.Owner.GameObject.IsDestroyed) call.Operation();
        }

        // Routines that became due this frame; ones started or re-queued meanwhile wait a frame.
        int count = routines.Count;
        for (int i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.WakeAt > now || r.QueuedFrame == time.FrameCount) continue;
            routines.RemoveAt(i);
            i--;
            count--;
            Advance(r);
        }
    }

    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        endBatch.Clear();
        endBatch.AddRange(endOfFrame);
        endOfFrame.Clear();
        for (int i = 0; i < endBatch.Count; i++) Advance(endBatch[i]);
        endBatch.Clear();
    }

    internal void OnDestroyed(Component owner)
    {
        delayed.RemoveAll(d => d.Owner == owner);
        StopRoutinesOf(owner.GameObject);
    }

    internal void OnDeactivated(GameObject go) => StopRoutinesOf(go);

    private void StopRoutinesOf(GameObject go)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].Owner.GameObject == go || !routines[i].Owner.IsActive) { routines[i].Finished = true; routines.RemoveAt(i); }
        for (int i = endOfFrame.Count - 1; i >= 0; i--)
            if (endOfFrame[i].Owner.GameObject == go || !endOfFrame[i].Owner.IsActive) { endOfFrame[i].Finished = true; endOfFrame.RemoveAt(i); }
    }

    /// <summary>Drops everything that belongs to objects that are gone (after a scene load).</summary>
    internal void Prune()
    {
        delayed.RemoveAll(d => d.Owner.GameObject.IsDestroyed);
        routines.RemoveAll(r => { if (r.Owner.GameObject.IsDestroyed) { r.Finished = true; return true; } return false; });
        endOfFrame.RemoveAll(r => { if (r.Owner.GameObject.IsDestroyed) { r.Finished = true; return true; } return false; });
    }
}
