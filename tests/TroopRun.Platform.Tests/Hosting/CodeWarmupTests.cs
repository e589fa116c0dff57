using TroopRun.Platform.Hosting;

namespace TroopRun.Platform.Tests.HostingTests;

/// <summary>The boot's warm-up compiles what it can and steps over what it cannot.</summary>
public class CodeWarmupTests
{
    // Shapes the warm-up meets in the game's assemblies: generic definitions, abstract members,
    // a static constructor that must not run early, and plain code.
    private abstract class Base { public abstract int Value(); }
    private sealed class Plain : Base { public override int Value() => 3; }
    private sealed class Generic<T> { public T? Keep(T? value) => value; }
    private static class Opens { public static T Same<T>(T value) => value; }
    private static bool guardedRan;
    private static class Guarded
    {
        public static readonly int Seed = Mark();
        static int Mark() { guardedRan = true; return 1; }
        public static int Touch() => 1;
    }

    [Fact]
    public void Every_assembly_of_the_game_is_compiled_without_throwing_and_nothing_runs()
    {
        int prepared = CodeWarmup.Prepare([typeof(CodeWarmupTests).Assembly, typeof(Engine).Assembly, typeof(Jitter2.World).Assembly]);

        Assert.True(prepared > 1000, $"only {prepared} methods compiled");
        Assert.False(guardedRan);
        Assert.Equal(3, new Plain().Value());
        Assert.Equal(2, new Generic<int>().Keep(2));
        Assert.Equal("a", Opens.Same("a"));
    }
}
