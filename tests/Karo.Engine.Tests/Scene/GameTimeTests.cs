namespace Karo.Engine.Tests.Scene;

public sealed class GameTimeTests
{
    // Summed in float, the clocks counted a 0.02 s step as 0.0195 s after 9 hours and as 0.023 s after 18: laps and
    // timers a day into a run were timed wrong.
    [Fact]
    public void A_day_of_fixed_steps_keeps_the_clocks_on_the_steps_taken()
    {
        var time = new GameTime();
        const int Steps = 4_320_000;
        for (int i = 0; i < Steps; i++)
        {
            time.BeginFrame(0.02f);
            while (time.TryBeginFixedStep())
            {
            }

            time.EndFixedSteps();
            time.EndFrame();
        }

        double expected = Steps * (double)0.02f;
        Assert.Equal(Steps, time.FixedStepCount);
        Assert.Equal(expected, time.FixedTime, 0.01);
        Assert.Equal(expected, time.FrameTime, 0.01);
        Assert.Equal(expected, time.TimeAsDouble, 1e-6);
    }
}
