using System.Numerics;

namespace Engine.Animation;

/// <summary>A named call a clip makes when its playback passes <see cref="Time"/> (seconds into the clip).</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>Keyed local rotations of one bone (a node found by name), spherically interpolated between keys.</summary>
public sealed class BoneCurve
{
    private readonly float[] _times;
    private readonly Quaternion[] _rotations;

    public BoneCurve(string bone, ReadOnlySpan<(float Time, Quaternion Rotation)> keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a bone curve needs at least one key", nameof(keys));
        Bone = bone;
        _times = new float[keys.Length];
        _rotations = new Quaternion[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time) throw new ArgumentException("keys must be in time order", nameof(keys));
            _times[i] = keys[i].Time;
            _rotations[i] = Quaternion.Normalize(keys[i].Rotation);
        }
    }

    public string Bone { get; }

    public Quaternion Evaluate(float time)
    {
        var t = _times;
        if (time <= t[0] || t.Length == 1) return _rotations[0];
        if (time >= t[^1]) return _rotations[^1];
        var i = 1;
        while (t[i] < time) i++;
        var span = t[i] - t[i - 1];
        var f = span <= 0 ? 1 : (time - t[i - 1]) / span;
        return Quaternion.Slerp(_rotations[i - 1], _rotations[i], f);
    }
}

/// <summary>
/// A clip made in code: a length, whether it loops, rotation curves of named bones and events at authored
/// times, kept in time order.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();
    private AnimationEvent[] _events = [];

    public AnimationClip(string name, float length, bool loop)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts longer than 0 s");
        Name = name;
        Length = length;
        IsLooping = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool IsLooping { get; }
    public IReadOnlyList<BoneCurve> Curves => _curves;
    public ReadOnlySpan<AnimationEvent> Events => _events;

    public AnimationClip Rotate(string bone, params (float Time, Quaternion Rotation)[] keys)
    {
        _curves.Add(new BoneCurve(bone, keys));
        return this;
    }

    /// <summary>Adds an event; times outside the clip are clamped to it.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent(Math.Clamp(time, 0, Length), functionName);
        var list = new List<AnimationEvent>(_events) { e };
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _events = list.ToArray();
        return this;
    }

    public override string ToString() => $"clip {Name} ({Length} s{(IsLooping ? ", looping" : "")})";
}
