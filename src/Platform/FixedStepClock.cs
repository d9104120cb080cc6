namespace Platform;

/// <summary>
/// Turns the real time that has passed into whole frames of one fixed length, so that every frame of the
/// game advances its clock by the same step whatever the machine's speed (a seeded run with the same input
/// then replays exactly). After a slow frame the steps owed are run together, up to
/// <see cref="MaxStepsPerUpdate"/>; time beyond that is dropped, so a long stall slows the game down instead
/// of making it race to catch up. Steps never run ahead of real time.
/// </summary>
public sealed class FixedStepClock
{
    private double _owed;

    public FixedStepClock(double step = 1.0 / 60.0, int maxStepsPerUpdate = 5)
    {
        if (!(step > 0) || double.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step));
        if (maxStepsPerUpdate < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerUpdate));
        Step = step;
        MaxStepsPerUpdate = maxStepsPerUpdate;
    }

    /// <summary>Length of one frame, in seconds.</summary>
    public double Step { get; }

    /// <summary>Most steps handed out by one <see cref="Advance"/>.</summary>
    public int MaxStepsPerUpdate { get; }

    /// <summary>Steps handed out so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Steps that were owed after slow frames but dropped because of the bound.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>Real time until the next step is due (zero when one is due already).</summary>
    public double UntilNextStep => Math.Max(0, Step - _owed);

    /// <summary>Adds the real time that has passed and returns the number of steps due now.</summary>
    public int Advance(double realSeconds)
    {
        if (realSeconds > 0 && !double.IsInfinity(realSeconds)) _owed += realSeconds;
        else if (double.IsPositiveInfinity(realSeconds)) _owed += Step * (MaxStepsPerUpdate + 1);
        // A hair of tolerance, so that a wait that ends exactly on the step boundary counts as reaching it.
        long due = (long)Math.Floor(_owed / Step + 1e-9);
        if (due <= 0) return 0;
        _owed = Math.Max(0, _owed - due * Step);
        if (due > MaxStepsPerUpdate)
        {
            DroppedSteps += due - MaxStepsPerUpdate;
            due = MaxStepsPerUpdate;
        }
        Steps += due;
        return (int)due;
    }
}
