using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.RenderingTests;

/// <summary>
/// One out-of-sight drawing spread over steps: each step walks the same draws and must issue
/// each of them exactly once over all the steps, in order, never one twice (a draw issued twice
/// is harmless, one never issued is a variant left for the level's load).
/// </summary>
public class DrawGateTests
{
    /// <summary>Runs steps over <paramref name="draws"/> draws until none is held back; a draw in
    /// <paramref name="notIssued"/> passes the gate but is then not issued (nothing to draw).
    /// Returns the draws each step issued.</summary>
    private static List<List<int>> Walk(int draws, double budget, params int[] notIssued)
    {
        var gate = new DrawGate();
        var steps = new List<List<int>>();
        do
        {
            gate.BeginStep(budget);
            var issued = new List<int>();
            for (int d = 0; d < draws; d++)
            {
                if (!gate.Pass() || notIssued.Contains(d)) continue;
                issued.Add(d);
                gate.Drew();
            }
            steps.Add(issued);
            Assert.True(steps.Count <= draws + 1, "the steps come to an end");
        }
        while (gate.More);
        return steps;
    }

    [Theory]
    [InlineData(0.0, 5)]                       // a spent budget: one draw a step
    [InlineData(double.PositiveInfinity, 1)]   // no budget: all at once
    public void Every_draw_is_issued_once_in_order(double budget, int steps)
    {
        var walked = Walk(5, budget);
        Assert.Equal(steps, walked.Count);
        Assert.Equal([0, 1, 2, 3, 4], walked.SelectMany(s => s));
    }

    [Fact]
    public void A_draw_with_nothing_to_draw_does_not_stop_the_later_ones()
    {
        var walked = Walk(4, 0.0, notIssued: 1);
        Assert.Equal([0, 2, 3], walked.SelectMany(s => s));
    }

    [Fact]
    public void Reset_starts_again_from_the_first_draw()
    {
        var gate = new DrawGate();
        gate.BeginStep(double.PositiveInfinity);
        for (int d = 0; d < 3; d++)
            if (gate.Pass()) gate.Drew();
        Assert.Equal(3, gate.Issued);
        gate.Reset();
        gate.BeginStep(0.0);
        Assert.True(gate.Pass());
    }
}
