namespace TroopRun.Platform.Ads;

/// <summary>Payload of the failed-to-load and failed-to-show events: the service's message.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message ?? "";

    public string Message { get; }

    public override string ToString() => Message;
}
