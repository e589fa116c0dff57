using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>Writes, each frame, which of W, A and S read as down and as held: "W+ A" is W gone
    /// down this frame (and held) and A held; "-" is nothing.</summary>
    private sealed class KeyWatch : Component
    {
        public readonly List<string> Frames = new();
        private static readonly Key[] Watched = [Key.W, Key.A, Key.S];

        protected override void OnFrame()
        {
            var parts = new List<string>();
            foreach (var k in Watched)
                if (Engine.Input.GetKey(k)) parts.Add(Engine.Input.GetKeyDown(k) ? k + "+" : k.ToString());
                else if (Engine.Input.GetKeyDown(k)) parts.Add(k + "!");   // down but not held: never right
            Frames.Add(parts.Count == 0 ? "-" : string.Join(' ', parts));
        }
    }

    [Fact]
    public void A_tap_is_down_and_held_for_its_frame_only_even_when_taps_follow_each_other()
    {
        KeyWatch watch = null!;
        var input = new ScriptedInput();
        var host = TestGame.Host(s => watch = s.Create("watch").AddComponent<KeyWatch>(), input: input);

        input.Tap(Key.W);
        host.Step();
        input.Tap(Key.A);            // the next frame's tap: W must still be let go
        host.Step();
        input.Tap(Key.A);            // the same key again, at once
        host.Step();
        host.Step();
        input.Press(Key.S);          // a press is held until released, a tap beside it is not
        input.Tap(Key.W);
        host.Step();
        host.Step();
        input.Release(Key.S);
        host.Step();

        Assert.Equal(["W+", "A+", "A+", "-", "W+ S+", "S", "-"], watch.Frames);
    }
}
