namespace TroopRun.Platform.Animation;

/// <summary>
/// A move from one state of an <see cref="Animator"/> to another, taken when the boolean
/// <see cref="Parameter"/> holds <see cref="WhenValue"/>; the object blends to the new pose over
/// <see cref="Seconds"/> of scaled time.
/// </summary>
public sealed record AnimatorTransition(string From, string To, string Parameter, bool WhenValue, float Seconds);
