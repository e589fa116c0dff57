/*
 * Checks which source names the data folder: the command line, then TROOPRUN_DATA_DIR, then
 * XDG_DATA_HOME, then .local/share under HOME. Resolve reads variables through the function it is
 * given, so the tests leave the real environment alone.
 */
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// The first two sources name the folder itself, while "trooprun" is appended to the other two.
    /// A leading ~ becomes HOME, and the path is tidied: /cli/../data/ gives /data.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/cli")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/trooprun")]
    [InlineData(null, null, "/xdg/", "/xdg/trooprun")]
    [InlineData(null, null, "xdg/relative", "/home/pat/.local/share/trooprun")]   // a relative XDG path is ignored
    [InlineData(null, null, "", "/home/pat/.local/share/trooprun")]
    [InlineData(null, null, null, "/home/pat/.local/share/trooprun")]
    [InlineData("", "  ", null, "/home/pat/.local/share/trooprun")]               // empty values count as unset
    [InlineData("~/saves", null, null, "/home/pat/saves")]
    [InlineData(null, "~", null, "/home/pat")]
    [InlineData("/cli/../data/", null, null, "/data")]
    public void The_first_given_source_wins(string? commandLine, string? variable, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            ["TROOPRUN_DATA_DIR"] = variable,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/home/pat",
        };
        Assert.Equal(expected, DataFolder.Resolve(commandLine, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_folder_is_taken_from_the_current_directory()
    {
        var resolved = DataFolder.Resolve("saves", _ => null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
