using TroopRun.Platform.Input;

namespace TroopRun.Platform.Tests.Input;

public class InputQueueTests
{
    /// <summary>Runs frames over a queue; each frame's events are a string of '+' (press) and '-'
    /// (release) for control 0, and the result is what each frame read: D down, H held, U up.</summary>
    private static string[] Frames(params string[] events)
    {
        var q = new InputQueue(4);
        var read = new string[events.Length];
        for (int f = 0; f < events.Length; f++)
        {
            foreach (char c in events[f]) q.Enqueue(0, c == '+');
            q.BeginFrame();
            read[f] = (q.Down(0) ? "D" : "") + (q.Held(0) ? "H" : "") + (q.Up(0) ? "U" : "");
        }
        return read;
    }

    public static TheoryData<string[], string[]> Cases => new()
    {
        // A press held over frames, then released.
        { ["+", "", "-", ""], ["DH", "H", "U", ""] },
        // A press and its release between two frames: one press, seen as held for that frame.
        { ["+-", ""], ["DHU", ""] },
        // Two taps inside one frame: the second waits for the next frame, nothing is lost.
        { ["+-+-", "", ""], ["DHU", "DHU", ""] },
        // A release and a new press inside one frame: the press comes a frame later.
        { ["+", "-+", "", "-"], ["DH", "U", "DH", "U"] },
        // Repeats of the state change nothing.
        { ["++", "+", "--"], ["DH", "H", "U"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_counts_once_and_in_order(string[] events, string[] expected) =>
        Assert.Equal(expected, Frames(events));

    [Fact]
    public void Controls_do_not_wait_for_each_other_and_held_after_queue_sees_pending_events()
    {
        var q = new InputQueue(4);
        q.Enqueue(1, true);
        q.Enqueue(1, false);
        q.Enqueue(1, true);
        q.Enqueue(2, true);
        Assert.True(q.HeldAfterQueue(1));
        q.BeginFrame();
        Assert.True(q.Down(1) && q.Down(2));
        Assert.Equal(1, q.Pending);
        q.BeginFrame();
        Assert.True(q.Down(1));
        Assert.False(q.Down(2));
        Assert.True(q.Held(2));
    }

    [Fact]
    public void A_scripted_click_between_two_frames_clicks_in_the_next_frame()
    {
        var input = new ScriptedInput();
        input.Click(new System.Numerics.Vector2(10, 10));
        input.BeginFrame();
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        input.Tap(Key.H);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.H) && input.GetKey(Key.H));
        Assert.False(input.GetMouseButton(MouseButton.Left));
        input.BeginFrame();
        Assert.False(input.GetKey(Key.H));
    }
}
