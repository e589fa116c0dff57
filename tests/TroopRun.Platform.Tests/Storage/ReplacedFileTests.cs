/*
 * Checks ReplacedFile, which replaces a file's whole content by way of a temporary file. Write
 * returns null on success and a reason on failure, so each test asserts on that result and then
 * looks at the disk. The cases cover different starting states, writes that cannot succeed, and
 * repeated writes without allocation.
 */
using TroopRun.Platform.Storage;
using TroopRun.TestSupport;

namespace TroopRun.Platform.Tests.Storage;

public class ReplacedFileTests
{
    [Theory]
    [InlineData("nothing there")]
    [InlineData("an old file")]
    [InlineData("a torn temporary file")]
    [InlineData("no folder")]
    public void A_write_leaves_exactly_the_new_bytes_and_no_temporary_file(string before)
    {
        using var dir = new TempFolder();
        // Combining with "" adds no folder, so only the "no folder" case points into a missing
        // one, which Write must create itself.
        string path = Path.Combine(dir.Path, before == "no folder" ? "replays" : "", "level-03.best");
        var file = new ReplacedFile(path);
        // Far longer than the 7 new bytes, so any tail left from the old content would fail the
        // exact comparison.
        if (before == "an old file") File.WriteAllBytes(path, new byte[5000]);
        if (before == "a torn temporary file") File.WriteAllBytes(file.TemporaryPath, [1, 2, 3]);

        Assert.Null(file.Write("new run"u8));

        Assert.Equal("new run"u8.ToArray(), File.ReadAllBytes(path));
        Assert.False(File.Exists(file.TemporaryPath));
    }

    [Fact]
    public void A_write_that_cannot_be_made_says_why_and_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var file = new ReplacedFile(Path.Combine(dir.Unwritable(), "level-03.best"));
        Assert.False(file.MakeFolder());
        Assert.NotNull(file.Write("new run"u8));

        // A folder in the way of the temporary file: the old file stands as it was.
        var blocked = new ReplacedFile(dir["level-04.best"]);
        File.WriteAllBytes(blocked.Path, [9, 9]);
        // A folder holding the temporary name can't be opened as a file, so the write fails before
        // the main file is touched.
        Directory.CreateDirectory(blocked.TemporaryPath);
        Assert.NotNull(blocked.Write("new run"u8));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(blocked.Path));
    }

    [SkippableFact]
    public void Writing_a_named_file_again_allocates_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "writes go through the system's own calls on Linux");
        using var dir = new TempFolder();
        var file = new ReplacedFile(dir["level-03.best"]);
        var bytes = new byte[40_000];
        // The null check sits inside the measured action so that a failing write can't pass as one
        // that allocates nothing.
        Assert.Equal(0, Allocations.OfSteady(() => Assert.Null(file.Write(bytes))));
        Assert.Equal(bytes.Length, new FileInfo(file.Path).Length);
    }
}
