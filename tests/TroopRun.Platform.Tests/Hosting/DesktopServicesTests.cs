/*
 * Checks which addresses the game may hand to the desktop and how they are handed over. Web
 * addresses pass, and file addresses pass when they resolve to a place inside the game's folder.
 * The tests either ask the address check directly or go through OpenUrl with the process start
 * replaced by a delegate, so no browser opens. Each test case has its own temporary folder
 * standing for the game's, removed on Dispose.
 */
using System.ComponentModel;
using System.Diagnostics;
using TroopRun.Platform.Hosting;

namespace TroopRun.Platform.Tests.HostingTests;

public class DesktopServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases that run side
    /// by side out of each other's folder.
    /// </summary>
    private readonly string game = Path.Combine(Path.GetTempPath(), "trooprun-game-" + Guid.NewGuid().ToString("N"));

    public DesktopServicesTests() => Directory.CreateDirectory(Path.Combine(game, "docs"));

    public void Dispose() => Directory.Delete(game, recursive: true);

    /// <summary>
    /// Uri escapes spaces and folds ".." away, so a path that leaves the folder arrives here
    /// already resolved. Addresses that must keep their dots are put together by hand instead.
    /// </summary>
    private string FileUri(string relative) => new Uri(Path.Combine(game, relative)).AbsoluteUri;

    /// <summary>
    /// Static because the rows are read without a test instance, so they cannot refer to the
    /// temporary folder; files inside it are covered separately. The refused rows include a web
    /// address without a host, a relative path, a file on another host and an address with a line
    /// break.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "http://example.com/privacy", true },
        { "https://example.com/help?topic=controls#keys", true },
        { "HTTPS://EXAMPLE.COM/", true },
        { "https://", false },
        { "javascript:alert(1)", false },
        { "mailto:someone@example.com", false },
        { "ftp://example.com/file", false },
        { "", false },
        { "   ", false },
        { "docs/readme.html", false },
        { "/etc/passwd", false },
        { "file:///etc/passwd", false },
        { "file://otherhost/share/x.html", false },
        { "https://example.com/\nsecond line", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void WebAddressesPassAndOtherSchemesDoNot(string address, bool allowed) =>
        Assert.Equal(allowed, DesktopServices.IsAllowedAddress(address, game, out _));

    [Fact]
    public void FilesPassOnlyInsideTheGamesFolder()
    {
        // The page does not exist on disk, here or in the next line: the decision rests on the
        // path alone.
        Assert.True(DesktopServices.IsAllowedAddress(FileUri("docs/licence.html"), game, out _));
        Assert.True(DesktopServices.IsAllowedAddress(FileUri("docs/with space.html"), game, out _));
        Assert.False(DesktopServices.IsAllowedAddress(FileUri("../outside.html"), game, out var outside));
        Assert.Contains("outside", outside);
        // From docs, two steps up lead out of the game's folder. The next line spells the same
        // dots as %2e, so the path has to be decoded and resolved before it is compared.
        Assert.False(DesktopServices.IsAllowedAddress("file://" + game + "/docs/../../escape.html", game, out _));
        Assert.False(DesktopServices.IsAllowedAddress("file://" + game + "/docs/%2e%2e/%2e%2e/escape.html", game, out _));
        // A sibling folder whose name starts with the game folder's is still outside.
        Assert.False(DesktopServices.IsAllowedAddress("file://" + game + "-evil/x.html", game, out _));
    }

    [Fact]
    public void RefusedAddressesAreLoggedAndNeverStarted()
    {
        var log = new Log { Console = false };
        var warnings = new List<string>();
        log.AddListener((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });
        var started = new List<ProcessStartInfo>();
        // Records what would be started and reports success, which lets the test inspect the
        // process settings.
        var services = new DesktopServices(log, game) { Start = i => { started.Add(i); return true; } };

        Assert.False(services.OpenUrl("javascript:alert(1)"));
        Assert.Empty(started);
        Assert.Single(warnings);
        // A refused address is also left out of the list of opened ones.
        Assert.Empty(services.Opened);

        Assert.True(services.OpenUrl("https://example.com/a b"));
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        // The address stays one argument despite its space, as ArgumentList needs no quoting.
        // Arguments must stay empty, because Process.Start refuses a setup that fills both.
        Assert.Equal("https://example.com/a b", Assert.Single(info.ArgumentList));
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Fact]
    public void AMissingOpenerIsAWarningNotACrash()
    {
        var log = new Log { Console = false };
        // Process.Start throws this exception when the program cannot be found, for instance on a
        // desktop without an opener. It must end as a false result and one warning.
        var services = new DesktopServices(log, game) { Start = _ => throw new Win32Exception(2, "No such file or directory") };
        Assert.False(services.OpenUrl("https://example.com/"));
        Assert.Equal(1, log.WarningCount);
    }

    [Theory]
    [InlineData("Troop#Run")]
    [InlineData("what?now")]
    [InlineData("100% game")]
    [InlineData("a b;c&d=e'f")]
    [InlineData("héllo 漢字")]
    public void A_file_address_keeps_every_character_of_the_path_and_is_allowed_inside_the_game(string folderName)
    {
        var folder = Path.Combine(game, folderName);
        var page = Path.Combine(folder, "Assets", "privacy.html");
        // Characters with a meaning in addresses have to be escaped: a bare # would cut the path
        // off as a fragment and a bare ? as a query. "Troop#Run" becomes "Troop%23Run", and
        // LocalPath must turn it back into the exact path.
        var address = DesktopServices.FileAddress(page);

        Assert.StartsWith("file:///", address);
        Assert.DoesNotContain('#', address);
        Assert.DoesNotContain('?', address);
        var uri = new Uri(address);
        Assert.Equal("", uri.Fragment);
        Assert.Equal("", uri.Query);
        Assert.Equal(page, uri.LocalPath);
        // The odd folder itself is passed as the game's folder, so the escaped address has to
        // match its unescaped name.
        Assert.True(DesktopServices.IsAllowedAddress(address, folder, out var reason), reason);
    }
}
