namespace TroopRun.Platform.Ads;

/// <summary>How a video advert ended, as <see cref="VideoAdService.Show"/> reports it.</summary>
public enum ShowResult
{
    /// <summary>No advert could be shown (service not set up, adverts off, or a failure).</summary>
    Failed,
    /// <summary>The player skipped the advert before its end: no reward.</summary>
    Skipped,
    /// <summary>The advert played to its end: the reward is earned.</summary>
    Finished,
}
