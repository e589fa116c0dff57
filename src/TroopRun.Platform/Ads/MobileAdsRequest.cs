namespace TroopRun.Platform.Ads;

/// <summary>
/// What a load asks the mobile ad service for. The game sends the default request: no targeting
/// and no extras (<c>new AdRequest.Builder().Build()</c> or <see cref="Default"/>).
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    /// <summary>A request with no targeting and no extras.</summary>
    public static AdRequest Default { get; } = new(Array.Empty<string>());

    /// <summary>Targeting keywords (none in the default request).</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Builds a request; with nothing added it is the default request.</summary>
    public sealed class Builder
    {
        private readonly List<string> keywords = new();

        public Builder AddKeyword(string keyword)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
            keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => keywords.Count == 0 ? Default : new AdRequest(keywords.ToArray());
    }
}
