/*
 * Checks that ElfSymbols.Read gives a positive value for each function it finds in the raylib
 * library, leaves out a name it does not find, and answers with an empty result instead of an
 * exception when the file is unusable or missing.
 */
using TroopRun.Platform.Input;

namespace TroopRun.Platform.Tests.Input;

public class ElfSymbolsTests
{
    private static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [SkippableFact]
    public void The_shipped_raylib_names_the_window_librarys_mouse_callback_setter()
    {
        Skip.IfNot(File.Exists(Raylib), "no Linux raylib library beside the tests");
        var found = ElfSymbols.Read(Raylib, ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "NoSuchFunction"]);
        Assert.True(found["InitWindow"] > 0);
        Assert.True(found["glfwSetMouseButtonCallback"] > 0);
        Assert.True(found["glfwGetCurrentContext"] > 0);
        Assert.False(found.ContainsKey("NoSuchFunction"));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(16)]     // a header cut short
    [InlineData(4096)]   // zeros
    public void Anything_but_a_sound_library_gives_no_symbols(int length)
    {
        var path = Path.Combine(Path.GetTempPath(), "trooprun-elf-" + Guid.NewGuid().ToString("N"));
        var bytes = new byte[length];
        // Writes the ELF magic, the 64-bit class and little-endian order, so the file cannot be
        // turned down on its identification alone. At length 16 the file ends right after that
        // identification.
        if (length >= 16) { bytes[0] = 0x7F; bytes[1] = (byte)'E'; bytes[2] = (byte)'L'; bytes[3] = (byte)'F'; bytes[4] = 2; bytes[5] = 1; }
        if (length >= 64) { bytes[0x28] = 0xFF; bytes[0x3A] = 64; bytes[0x3C] = 40; } // section table past the end
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Empty(ElfSymbols.Read(path, ["InitWindow"]));
            // A path with no file behind it follows the same rule: empty, not an exception.
            Assert.Empty(ElfSymbols.Read(path + ".missing", ["InitWindow"]));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
