/*
 * Builds four short clips by mixing sine tones and noise under exponential decays. Current hands
 * out one set per runtime and builds a new one when the runtime has changed; Make turns each wave
 * function into 16-bit samples and passes them to the audio backend.
 */
using Engine.Core;
using tolvApp.audio;
using tolvApp.core;

namespace tolvApp.battle;

/// <summary>The figures' step, shot, hit and death sounds, synthesised in memory once per runtime.</summary>
public sealed class BattleSounds
{
    private const int Rate = 22050;
    private sealed class RunState { public BattleSounds? Current; public Runtime? Runtime; }
    private static RunState S => RunStates.Of<RunState>();

    private BattleSounds(Engine.Backends.IAudio? audio)
    {
        Step = Make(audio, "unit_step", 0.06f, static (t, r) => Noise(r) * Decay(t, 60) * 0.5f + Tone(t, 90) * Decay(t, 40) * 0.4f);
        Shot = Make(audio, "unit_shot", 0.18f, static (t, r) => Noise(r) * Decay(t, 22) + Tone(t, 120) * Decay(t, 30) * 0.5f);
        // The frequency argument falls from 110 at the start to 70 at 0.1 s, the clip's end.
        Hit = Make(audio, "unit_hit", 0.1f, static (t, r) => Tone(t, 70 + 40 * (1 - t * 10)) * Decay(t, 35) * 0.8f + Noise(r) * Decay(t, 80) * 0.3f);
        Die = Make(audio, "unit_die", 0.45f, static (t, r) => Tone(t, 300 - 420 * t) * Decay(t, 6) * 0.6f + Noise(r) * Decay(t, 15) * 0.2f);
    }

    public AudioClip Step { get; }
    public AudioClip Shot { get; }
    public AudioClip Hit { get; }
    public AudioClip Die { get; }

    /// <summary>The sounds of the current runtime, made on first use.</summary>
    public static BattleSounds Current
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            var s = S;
            if (s.Current != null && s.Runtime == rt) return s.Current;
            s.Runtime = rt;
            return s.Current = new BattleSounds(rt?.Backend.Audio);
        }
    }

    private static float Tone(float t, float hz) => MathF.Sin(t * hz * MathF.Tau);
    private static float Decay(float t, float k) => MathF.Exp(-t * k);
    private static float Noise(Random r) => r.NextSingle() * 2 - 1;

    private static AudioClip Make(Engine.Backends.IAudio? audio, string name, float seconds, Func<float, Random, float> wave)
    {
        var n = (int)(seconds * Rate);
        var samples = new short[n];
        // A seed fixed by the name's length gives the same noise in each run.
        var r = new Random(name.Length * 7919);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // A short fade at both ends keeps the sound from clicking.
            var edge = MathF.Min(1, MathF.Min(i, n - 1 - i) / 64f);
            // Mixed waves can exceed 1, as a shot's noise plus tone may, so they are clamped
            // before scaling; 26000 stays within the range of a short.
            samples[i] = (short)(Math.Clamp(wave(t, r) * edge, -1, 1) * 26000);
        }
        // Without available audio the clip still exists, with a default handle.
        var handle = audio is { IsAvailable: true } ? audio.CreateSound(samples, Rate) : default;
        return new AudioClip(name, handle);
    }
}
