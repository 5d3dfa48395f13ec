namespace Engine.Particles;

/// <summary>
/// A small seeded number sequence (split-mix) for effects: going back to a seed's first numbers sets a number
/// instead of making a generator, so a restart allocates nothing.
/// </summary>
internal struct SplitMix
{
    private ulong _state;

    /// <param name="salt">Keeps two kinds of effect on the same seed from drawing the same numbers.</param>
    public SplitMix(int seed, ulong salt) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + salt;

    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next number in [0, 1) at float precision.</summary>
    public float NextFloat() => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>The next number in [0, 1) at double precision.</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
}
