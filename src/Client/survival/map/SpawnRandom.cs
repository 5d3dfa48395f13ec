namespace tolvApp.survival.map;

/// <summary>
/// The subtractive generator the day's spawn draws come from. Every client must draw the same numbers from the
/// same seed, so it is written out here rather than borrowed from a library whose algorithm may change.
/// </summary>
public sealed class SpawnRandom
{
    private const int M = int.MaxValue;
    private const int MSeed = 161803398;

    private readonly int[] _state = new int[56];
    private int _next;
    private int _nextPlus;

    public SpawnRandom(int seed)
    {
        var mj = MSeed - (seed == int.MinValue ? M : Math.Abs(seed));
        _state[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += M;
            mj = _state[ii];
        }
        for (var k = 1; k < 5; k++)
        for (var i = 1; i < 56; i++)
        {
            _state[i] -= _state[1 + (i + 30) % 55];
            if (_state[i] < 0) _state[i] += M;
        }
        _next = 0;
        _nextPlus = 21;
    }

    /// <summary>The next raw draw in [0, M).</summary>
    public int NextRaw()
    {
        if (++_next >= 56) _next = 1;
        if (++_nextPlus >= 56) _nextPlus = 1;
        var r = _state[_next] - _state[_nextPlus];
        if (r == M) r--;
        if (r < 0) r += M;
        _state[_next] = r;
        return r;
    }

    public double NextDouble() => NextRaw() * (1.0 / M);

    /// <summary>A whole draw in [min, max); callers keep max − min within the positive 32-bit range.</summary>
    public int Next(int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), "max below min");
        return min + (int)(NextDouble() * ((long)max - min));
    }

    public int Next(int max) => Next(0, max);
}
