namespace TroopRun.Frontend.Menu;

/// <summary>
/// The addresses the menu opens. The home page can be pointed elsewhere for a build or a test
/// run with the environment variable <c>TROOPRUN_HOME_PAGE</c> (an absolute http or https
/// address; anything else is ignored). The privacy page ships with the game.
/// </summary>
public static class GameLinks
{
    public const string DefaultHomePage = "https://trooprun.example.org/";
    public const string HomePageVariable = "TROOPRUN_HOME_PAGE";

    /// <summary>The privacy page, relative to the game's folder.</summary>
    public const string PrivacyFile = "Assets/privacy.html";

    /// <summary>The game's home page: rating and the other games are found there.</summary>
    public static string HomePage => WebAddressOr(Environment.GetEnvironmentVariable(HomePageVariable), DefaultHomePage);

    /// <summary>The privacy page shipped beside the game, as a file address.</summary>
    public static string PrivacyPolicyPage =>
        Platform.Hosting.DesktopServices.FileAddress(Path.Combine(AppContext.BaseDirectory, PrivacyFile));

    /// <summary><paramref name="candidate"/> when it is an absolute http or https address, else the fallback.</summary>
    public static string WebAddressOr(string? candidate, string fallback)
    {
        if (string.IsNullOrWhiteSpace(candidate)) return fallback;
        return Uri.TryCreate(candidate.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri
            : fallback;
    }
}
