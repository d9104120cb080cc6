namespace Platform.Tests.Engine;

public class FixedStepClockTests
{
    private const double Step = 1.0 / 60;

    [Theory]
    // real seconds passed since the last update -> steps run now
    [InlineData(0.0, 0)]
    [InlineData(0.010, 0)]
    [InlineData(1.0 / 60, 1)]
    [InlineData(0.020, 1)]
    [InlineData(0.050, 3)]   // a slow frame: three steps to catch up
    [InlineData(5.0 / 60, 5)]
    [InlineData(0.5, 5)]     // a stall: at most five, the rest is dropped
    [InlineData(double.NaN, 0)]
    [InlineData(-1.0, 0)]
    public void Steps_due_after_one_update(double real, int steps)
    {
        var clock = new FixedStepClock(Step, 5);
        Assert.Equal(steps, clock.Advance(real));
    }

    [Fact]
    public void Time_left_over_carries_into_the_next_update_so_short_frames_add_up()
    {
        var clock = new FixedStepClock(Step, 5);
        Assert.Equal(0, clock.Advance(0.010));
        Assert.InRange(clock.UntilNextStep, Step - 0.0101, Step - 0.0099);
        Assert.Equal(1, clock.Advance(0.010));
        Assert.Equal(0, clock.Advance(0.010));
        Assert.Equal(1, clock.Advance(0.010));
    }

    [Fact]
    public void A_stall_drops_what_is_beyond_the_bound_instead_of_racing_afterwards()
    {
        var clock = new FixedStepClock(Step, 5);
        Assert.Equal(5, clock.Advance(1.0));
        Assert.Equal(55, clock.DroppedSteps);
        // The frame after the stall is an ordinary one.
        Assert.Equal(1, clock.Advance(Step));
    }

    [Fact]
    public void Over_a_jittery_run_the_steps_never_get_ahead_of_real_time_and_keep_up_with_it()
    {
        var clock = new FixedStepClock(Step, 5);
        var random = new Random(7);
        double real = 0;
        for (int i = 0; i < 20_000; i++)
        {
            // Mostly quick frames of 1 to 20 ms, now and then a slow one of up to 70 ms (still within the bound).
            double dt = random.Next(10) == 0 ? 0.02 + random.NextDouble() * 0.05 : 0.001 + random.NextDouble() * 0.019;
            real += dt;
            clock.Advance(dt);
            Assert.True(clock.Steps * Step <= real + 1e-6, $"after {real} s of real time {clock.Steps} steps were run");
        }
        Assert.Equal(0, clock.DroppedSteps);
        Assert.True(clock.Steps * Step > real - Step, $"{clock.Steps} steps lag behind {real} s");
    }

    [Fact]
    public void Waiting_exactly_the_time_it_says_makes_the_next_step_due()
    {
        var clock = new FixedStepClock(Step, 5);
        for (int i = 0; i < 1000; i++)
        {
            clock.Advance(0.004);
            double wait = clock.UntilNextStep;
            Assert.Equal(1, clock.Advance(wait));
        }
    }
}
