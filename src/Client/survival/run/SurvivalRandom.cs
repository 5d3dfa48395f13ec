namespace tolvApp.survival.run;

/// <summary>
/// The uniform generator of a session's combat dice, spread and retries. Seeded once, so a test repeats a
/// whole run. The day's spawn draws use their own seeded generator, not this one.
/// </summary>
public sealed class SurvivalRandom
{
    private readonly Random _random;

    public SurvivalRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>A draw in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A draw in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A whole draw in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
