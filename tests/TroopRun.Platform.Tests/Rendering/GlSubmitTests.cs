using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.RenderingTests;

public class GlSubmitTests
{
    [Fact]
    public void Flushing_without_a_window_does_nothing()
    {
        // No GL context in this process's tests (window tests close theirs): nothing may be called.
        if (GpuContext.Ready) return;
        GlSubmit.Flush();
        Assert.False(GpuContext.Ready);
    }
}
