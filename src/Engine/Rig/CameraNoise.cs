using System.Numerics;

namespace Engine.Rig;

/// <summary>The stage that shakes a virtual camera after it was placed and turned.</summary>
public abstract class ACameraNoise
{
    public abstract void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime);
}

/// <summary>One octave of a noise channel: how fast it wobbles (Hz) and how far.</summary>
public readonly record struct NoiseLayer(float Frequency, float Amplitude);

/// <summary>
/// A noise profile: layered channels for the camera's position (metres, in camera axes) and orientation
/// (degrees of pitch, yaw and roll).
/// </summary>
public sealed class NoiseSettings
{
    public NoiseLayer[] PositionX { get; init; } = [];
    public NoiseLayer[] PositionY { get; init; } = [];
    public NoiseLayer[] PositionZ { get; init; } = [];
    public NoiseLayer[] Pitch { get; init; } = [];
    public NoiseLayer[] Yaw { get; init; } = [];
    public NoiseLayer[] Roll { get; init; } = [];

    /// <summary>A handheld wobble, mostly in orientation.</summary>
    public static NoiseSettings Handheld => new()
    {
        PositionX = [new(1.1f, 0.03f), new(3.2f, 0.01f)],
        PositionY = [new(1.3f, 0.03f), new(2.9f, 0.01f)],
        Pitch = [new(1.7f, 1.2f), new(4.1f, 0.4f)],
        Yaw = [new(1.5f, 1.2f), new(3.7f, 0.4f)],
        Roll = [new(0.9f, 0.6f)],
    };
}

/// <summary>
/// Layered Perlin noise on position and orientation, scaled by <see cref="AmplitudeGain"/> (0 is still) and
/// sped up by <see cref="FrequencyGain"/>. Each channel starts at its own offset in the noise, from
/// <see cref="Seed"/>.
/// </summary>
public sealed class PerlinCameraNoise : ACameraNoise
{
    private float _time;
    private Vector3 _positionSeed, _orientationSeed;
    private int _seed = -1;

    public NoiseSettings? Profile { get; set; }
    public float AmplitudeGain { get; set; }
    public float FrequencyGain { get; set; } = 1;
    public int Seed { get; set; }

    public override void MutateCameraState(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var p = Profile;
        if (p == null) return;
        if (_seed != Seed)
        {
            _seed = Seed;
            var r = new Random(Seed);
            _positionSeed = new Vector3(r.NextSingle(), r.NextSingle(), r.NextSingle()) * 100;
            _orientationSeed = new Vector3(r.NextSingle(), r.NextSingle(), r.NextSingle()) * 100;
        }
        if (deltaTime > 0) _time += deltaTime * FrequencyGain;
        if (AmplitudeGain == 0) return;
        var pos = new Vector3(Sum(p.PositionX, _positionSeed.X), Sum(p.PositionY, _positionSeed.Y), Sum(p.PositionZ, _positionSeed.Z)) * AmplitudeGain;
        state.PositionCorrection += Vector3.Transform(pos, state.FinalOrientation);
        const float k = MathF.PI / 180f;
        var rot = new Vector3(Sum(p.Pitch, _orientationSeed.X), Sum(p.Yaw, _orientationSeed.Y), Sum(p.Roll, _orientationSeed.Z)) * (AmplitudeGain * k);
        var q = Quaternion.CreateFromYawPitchRoll(rot.Y, rot.X, rot.Z);
        var current = state.OrientationCorrection == default ? Quaternion.Identity : state.OrientationCorrection;
        state.OrientationCorrection = Quaternion.Normalize(current * q);
    }

    private float Sum(NoiseLayer[] layers, float seed)
    {
        var s = 0f;
        for (var i = 0; i < layers.Length; i++) s += layers[i].Amplitude * Perlin.Noise(seed + _time * layers[i].Frequency + i * 17.31f);
        return s;
    }
}

/// <summary>One-dimensional gradient (Perlin) noise in about [-1, 1], zero at whole numbers.</summary>
public static class Perlin
{
    private static readonly byte[] P = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var r = new Random(1234);
        var a = new byte[256];
        for (var i = 0; i < 256; i++) a[i] = (byte)i;
        r.Shuffle(a);
        for (var i = 0; i < 512; i++) p[i] = a[i & 255];
        return p;
    }

    public static float Noise(float x)
    {
        var xi = (int)MathF.Floor(x);
        var f = x - xi;
        var u = f * f * f * (f * (f * 6 - 15) + 10);
        var g0 = Grad(P[xi & 255], f);
        var g1 = Grad(P[(xi + 1) & 255], f - 1);
        return (g0 + (g1 - g0) * u) * 2;
    }

    private static float Grad(int hash, float x) => (hash & 1) == 0 ? x * (1 + (hash >> 1 & 7) / 8f) : -x * (1 + (hash >> 1 & 7) / 8f);
}
