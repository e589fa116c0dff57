using System.Text.RegularExpressions;
using System.Xml.Linq;
using TroopRun.Platform.Hosting;

namespace TroopRun.Tests.Packaging;

/// <summary>The release's menu entry and listing agree with the game they describe.</summary>
public class ReleaseFilesTests
{
    [Fact]
    public void The_menu_entry_matches_the_windows_class_so_the_dock_groups_the_window_under_it()
    {
        // The window's class on X11 is its title; a menu entry with another StartupWMClass shows
        // as a second, iconless item in the dock.
        var entry = RepoFiles.Read("packaging", "linux", "trooprun.desktop");
        Assert.Matches(@"(?m)^StartupWMClass=" + Regex.Escape(WindowHost.Title) + "$", entry);
        Assert.Matches(@"(?m)^Exec=trooprun$", entry);
    }

    [Fact]
    public void The_listing_shows_screenshots_that_the_smoke_tour_takes()
    {
        var listing = XDocument.Parse(RepoFiles.Read("packaging", "linux", "trooprun.metainfo.xml"));
        var images = listing.Descendants("image").Select(i => Path.GetFileNameWithoutExtension(i.Value)).ToList();
        Assert.NotEmpty(images);
        var tour = new[] { "boot", "menu" }.Concat(Enumerable.Range(1, 20).Select(n => $"level-{n:00}"));
        Assert.All(images, name => Assert.Contains(name, tour));
        // package.sh copies the same shots for the home page.
        var script = RepoFiles.Read("package.sh");
        var copied = Regex.Match(script, @"store_shots=\(([^)]*)\)").Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(images.Order(), copied.Order());
    }
}
