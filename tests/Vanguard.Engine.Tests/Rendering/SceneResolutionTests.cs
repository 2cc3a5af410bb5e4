using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Rendering;

public class SceneResolutionTests
{
    private static float RunSeconds(SceneResolution r, double frameMs, int seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 1000 / frameMs);
        for (int i = 0; i < frames; i++) r.Observe(frameMs / 1000);
        return r.Scale;
    }

    [Theory]
    // frame length, seconds of it, scale after
    [InlineData(25.0, 1, 0.875f)]   // one step down per second over the budget
    [InlineData(25.0, 3, 0.625f)]
    [InlineData(25.0, 10, 0.5f)]    // never below half
    [InlineData(15.0, 10, 1f)]      // within the budget: no change
    [InlineData(5.0, 10, 1f)]
    public void Frames_over_the_budget_lower_the_scale_a_step_a_second(double frameMs, int seconds, float expected)
        => Assert.Equal(expected, RunSeconds(new SceneResolution(), frameMs, seconds));

    [Fact]
    public void Frames_with_room_to_spare_raise_it_again_and_frames_near_the_budget_hold_it()
    {
        var r = new SceneResolution();
        Assert.Equal(0.5f, RunSeconds(r, 40, 6));
        // 13 ms is within the budget but above 70 % of it: the scale holds, so it cannot swing back and forth.
        Assert.Equal(0.5f, RunSeconds(r, 13, 5));
        Assert.Equal(0.75f, RunSeconds(r, 8, 2));
        Assert.Equal(1f, RunSeconds(r, 8, 5));
        Assert.Equal(8.0, r.LastMeanSeconds * 1000, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(0.8f, 0.75f)]
    [InlineData(float.NaN, 1f)]
    public void A_fixed_scale_is_kept_to_the_steps_between_half_and_whole_and_never_moves(float asked, float expected)
    {
        var r = new SceneResolution(asked);
        Assert.Equal(expected, r.Scale);
        Assert.Equal(expected, RunSeconds(r, 50, 5));
    }

    [Fact]
    public void Broken_frame_lengths_are_ignored()
    {
        var r = new SceneResolution();
        for (int i = 0; i < 100; i++)
        {
            Assert.False(r.Observe(double.NaN));
            Assert.False(r.Observe(double.PositiveInfinity));
            Assert.False(r.Observe(-1));
        }
        Assert.Equal(1f, r.Scale);
    }
}
