namespace TroopRun.Platform.Input;

/// <summary>
/// Button events (keys, mouse buttons, gamepad buttons) queued as they arrive, turned into the
/// frame's state at <see cref="BeginFrame"/>: went down this frame, held, went up this frame. A
/// press and its release inside one frame still count as one press: the control reads down, held
/// and up in that frame (a click lands, a key read as held sees it once) and is no longer held from
/// the next. Any other second change in a frame (a press after a release) waits for the next frame;
/// events behind one that waits keep their order and wait with it. Fixed-size buffers: nothing is
/// allocated per frame.
/// </summary>
public sealed class InputQueue
{
    /// <summary>Events kept at most; past that the oldest pending ones are dropped.</summary>
    public const int Capacity = 256;

    private readonly bool[] held, down, up, changed, waiting, endHold;
    private readonly int[] queue = new int[Capacity];
    private int count;

    public InputQueue(int controls)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(controls);
        Controls = controls;
        held = new bool[controls];
        down = new bool[controls];
        up = new bool[controls];
        changed = new bool[controls];
        waiting = new bool[controls];
        endHold = new bool[controls];
    }

    /// <summary>Number of controls (indices 0 to Controls - 1).</summary>
    public int Controls { get; }

    /// <summary>Events queued and not applied yet.</summary>
    public int Pending => count;

    /// <summary>Queues a press (<paramref name="pressed"/> true) or a release of <paramref name="control"/>.</summary>
    public void Enqueue(int control, bool pressed)
    {
        if ((uint)control >= (uint)Controls) return;
        if (count == Capacity)
        {
            Array.Copy(queue, 1, queue, 0, Capacity - 1);
            count--;
        }
        queue[count++] = pressed ? control + 1 : -(control + 1);
    }

    /// <summary>The control is held as of the events applied so far (what a device compares its
    /// own state against before queueing a release).</summary>
    public bool HeldAfterQueue(int control)
    {
        if ((uint)control >= (uint)Controls) return false;
        bool h = held[control] && !endHold[control];
        for (int i = 0; i < count; i++)
        {
            int e = queue[i];
            if (Math.Abs(e) - 1 == control) h = e > 0;
        }
        return h;
    }

    /// <summary>Applies the queued events for a new frame: each control takes its next change, and
    /// whatever would undo a change of this frame waits for the next.</summary>
    public void BeginFrame()
    {
        for (int c = 0; c < Controls; c++)
        {
            // A tap of the last frame: it was held for that frame only.
            if (endHold[c]) held[c] = false;
        }
        Array.Clear(endHold);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(changed);
        Array.Clear(waiting);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int e = queue[i];
            int c = Math.Abs(e) - 1;
            bool press = e > 0;
            if (!waiting[c] && changed[c] && down[c] && !press && !endHold[c])
            {
                // The release of this frame's press: up in this frame too, held until the next.
                up[c] = true;
                endHold[c] = true;
                continue;
            }
            if (waiting[c] || changed[c])
            {
                if (!waiting[c] && held[c] == press && !endHold[c]) continue; // a repeat of the state
                waiting[c] = true;
                queue[kept++] = e;
                continue;
            }
            if (held[c] == press) continue; // a repeat of the state: nothing changes
            held[c] = press;
            changed[c] = true;
            if (press) down[c] = true;
            else up[c] = true;
        }
        count = kept;
    }

    public bool Down(int control) => (uint)control < (uint)Controls && down[control];
    public bool Held(int control) => (uint)control < (uint)Controls && held[control];
    public bool Up(int control) => (uint)control < (uint)Controls && up[control];

    /// <summary>Forgets every event and releases every control at once (no up reported).</summary>
    public void Clear()
    {
        count = 0;
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(endHold);
    }
}
