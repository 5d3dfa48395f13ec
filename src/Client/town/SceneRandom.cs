namespace tolvApp.town;

/// <summary>Random numbers as the town scripts use them: real ranges include both bounds, indices are uniform.</summary>
public sealed class SceneRandom(int seed)
{
    private readonly Random _random = new(seed);

    public SceneRandom() : this(Environment.TickCount) { }

    /// <summary>A value in [min, max], both bounds included.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)(_random.Next() / (double)(int.MaxValue - 1));

    /// <summary>An integer in [min, maxExclusive).</summary>
    public int Index(int min, int maxExclusive) => _random.Next(min, maxExclusive);
}
