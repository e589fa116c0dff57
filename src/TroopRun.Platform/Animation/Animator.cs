using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Animation;

/// <summary>
/// A small state machine that moves its object between authored poses. Each state holds a local
/// pose; a transition leaves a state when a boolean parameter holds a given value and blends the
/// object to the next state's pose over a set time (scaled time, so a paused game freezes it).
/// Transitions are looked at every frame, in the order they were added, from the state the object
/// is in or blending toward; a transition back to the state a blend came from reverses it from
/// where it stands. The first state added is where the object starts.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly List<(string Name, AnimatorPose Pose)> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    private int current = -1;
    private int source = -1;
    private AnimatorPose from;
    private float elapsed, duration;
    private bool blending;

    /// <summary>The state the object is in, or blending toward; null before any state exists.</summary>
    public string? CurrentState => current >= 0 ? states[current].Name : null;

    /// <summary>A blend between two states is under way.</summary>
    public bool IsInTransition => blending;

    /// <summary>How far the current blend has come, 0..1 (1 when none runs).</summary>
    public float TransitionProgress => blending && duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;

    /// <summary>Blend in real time instead of game time (screens that move while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Adds a state holding <paramref name="pose"/>; the first one added is the start state.</summary>
    public Animator AddState(string name, AnimatorPose pose)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IndexOf(name) >= 0) throw new ArgumentException($"the animator already has a state '{name}'", nameof(name));
        states.Add((name, pose));
        if (current < 0) current = 0;
        return this;
    }

    /// <summary>Adds a transition taken when the boolean <paramref name="parameter"/> equals
    /// <paramref name="whenValue"/> (the parameter is created, false, if it is new).</summary>
    public Animator AddTransition(string fromState, string toState, string parameter, bool whenValue, float seconds)
    {
        if (IndexOf(fromState) < 0) throw new ArgumentException($"no state '{fromState}'", nameof(fromState));
        if (IndexOf(toState) < 0) throw new ArgumentException($"no state '{toState}'", nameof(toState));
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), "a transition takes zero or more seconds");
        bools.TryAdd(parameter, false);
        transitions.Add(new AnimatorTransition(fromState, toState, parameter, whenValue, seconds));
        return this;
    }

    /// <summary>Sets a boolean parameter; transitions see it from the next frame step on.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>A boolean parameter's value; false for a parameter never set.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out bool value) && value;

    /// <summary>Puts the object in <paramref name="state"/> at once, ending any blend.</summary>
    public void Play(string state)
    {
        int index = IndexOf(state);
        if (index < 0) throw new ArgumentException($"no state '{state}'", nameof(state));
        current = index;
        blending = false;
        Apply(states[index].Pose);
    }

    protected override void OnSceneStart()
    {
        if (current >= 0 && !blending) Apply(states[current].Pose);
    }

    protected override void OnFrame()
    {
        if (current < 0) return;
        Evaluate();
        if (!blending) return;
        elapsed += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (elapsed >= duration)
        {
            blending = false;
            Apply(states[current].Pose);
        }
        else
        {
            Apply(AnimatorPose.Blend(from, states[current].Pose, elapsed / duration));
        }
    }

    private void Evaluate()
    {
        string name = states[current].Name;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!string.Equals(t.From, name, StringComparison.Ordinal) || string.Equals(t.To, name, StringComparison.Ordinal)) continue;
            if (GetBool(t.Parameter) != t.WhenValue) continue;
            Begin(IndexOf(t.To), t.Seconds);
            return;
        }
    }

    private void Begin(int target, float seconds)
    {
        if (blending && target == source && duration > 0f)
        {
            // Turning back: run the same path the other way from the point reached.
            float progress = Math.Clamp(elapsed / duration, 0f, 1f);
            from = states[current].Pose;
            elapsed = (1f - progress) * seconds;
        }
        else
        {
            from = AnimatorPose.Of(Transform);
            elapsed = 0f;
        }
        source = current;
        current = target;
        duration = seconds;
        blending = true;
        if (seconds <= 0f || elapsed >= seconds)
        {
            blending = false;
            Apply(states[target].Pose);
        }
    }

    private void Apply(in AnimatorPose pose)
    {
        var t = Transform;
        t.LocalPosition = pose.LocalPosition;
        t.LocalRotation = pose.LocalRotation;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
