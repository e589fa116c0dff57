namespace TroopRun.Platform.Timing;

/// <summary>What a routine waits for between its steps. Yield <c>null</c> to wait one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Waits until the end of the current frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
}

internal sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public new float Seconds { get; }
}

internal sealed class WaitEndOfFrame : Wait;
