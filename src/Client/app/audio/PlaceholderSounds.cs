/*
 * Synthesises named sounds on first request and serves them from a cache afterwards. Get picks a
 * recipe by kind and name; the recipe layers tones, sweeps and noise into a float Buffer, and
 * ToPcm turns the finished mix into 16-bit samples. ToPcm has to come last, because its scaling
 * depends on the peak of the whole mix. Music is computed from the Songs table, while effects and
 * ambience are written out by hand. Callers share the cached arrays, so writing into one would
 * change that sound for everybody.
 */
namespace tolvApp.audio;

/// <summary>
/// Makes the client's placeholder sounds in memory: 16-bit mono samples at <see cref="SampleRate"/>.
/// Effects are short tones, chirps and noise bursts; music and ambience are loops whose tails wrap round
/// to their start, so they repeat without a random source. The output is the same on every run.
/// </summary>
public static class PlaceholderSounds
{
    /// <summary>
    /// Turns seconds into sample counts and sets the phase step of each oscillator, so playback at
    /// another rate would shift both pitch and length.
    /// </summary>
    public const int SampleRate = 22050;

    // The samples are the same on every run, so runs side by side share one cache.
    private static readonly object Gate = new();
    private static readonly Dictionary<string, short[]> Cache = new(StringComparer.Ordinal);

    public const string EffectsKind = "sfx";
    public const string MusicKind = "music";
    public const string AmbienceKind = "ambience";

    /// <summary>The samples for a named source of one kind; null when this generator has no sound of that name.</summary>
    public static short[]? Get(string kind, string name)
    {
        var key = kind + "/" + name;
        // Held during synthesis too, so two threads asking for the same new sound cannot both make
        // it; the price is that other requests wait meanwhile.
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            var made = Make(kind, name);
            // Unknown names are not stored, so they cannot fill the cache, and asking again simply
            // runs the lookup again.
            if (made != null) Cache[key] = made;
            return made;
        }
    }

    private static short[]? Make(string kind, string name) => kind switch
    {
        EffectsKind => MakeEffect(name),
        MusicKind => MakeMusic(name),
        AmbienceKind => name == "default" ? MakeCityAmbience() : null,
        _ => null,
    };

    // ---- effects ---------------------------------------------------------------------------------------

    private static short[]? MakeEffect(string name)
    {
        switch (name)
        {
            case "buttonClick":
            {
                // The buffer outlasts its layers, which end at 0.04 s and 0.01 s. Effects leave
                // Wrap off, so a layer running past the 0.05 s (1102 samples) would be cut without
                // its closing fade.
                var b = new Buffer(0.05f);
                b.Tone(0, 0.04f, 1400, Wave.Sine, 0.5f, attack: 0.001f, decay: 0.012f);
                b.Noise(0, 0.01f, 0.15f, smooth: 0.3f, seed: 1);
                return b.ToPcm();
            }
            case "windowOpen":
            {
                var b = new Buffer(0.16f);
                b.Chirp(0, 0.14f, 420, 980, Wave.Triangle, 0.45f);
                return b.ToPcm();
            }
            case "windowClose":
            {
                var b = new Buffer(0.16f);
                b.Chirp(0, 0.14f, 980, 420, Wave.Triangle, 0.45f);
                return b.ToPcm();
            }
            case "transferWares":
            {
                var b = new Buffer(0.45f);
                float[] f = [1568, 1865, 2093, 2349];
                // Notes start 0.07 s apart but last 0.2 s, so they overlap. The last runs from
                // 0.21 s to 0.41 s, inside the 0.45 s buffer; a longer list needs a longer buffer.
                for (var i = 0; i < f.Length; i++) b.Tone(i * 0.07f, 0.2f, f[i], Wave.Sine, 0.3f, decay: 0.06f);
                return b.ToPcm();
            }
            case "coinsSpent":
            {
                var b = new Buffer(0.35f);
                b.Tone(0, 0.2f, 1760, Wave.Sine, 0.35f, decay: 0.07f);
                b.Tone(0.09f, 0.22f, 1318, Wave.Sine, 0.35f, decay: 0.08f);
                return b.ToPcm();
            }
            case "newMessage":
            {
                var b = new Buffer(0.45f);
                b.Tone(0, 0.25f, 659, Wave.Sine, 0.4f, decay: 0.1f);
                b.Tone(0.13f, 0.3f, 880, Wave.Sine, 0.4f, decay: 0.12f);
                return b.ToPcm();
            }
            case "feedback":
            {
                var b = new Buffer(0.6f);
                // The three tones stand at about one, two and three times 523 Hz; the higher ones
                // are quieter and decay sooner, so the sound grows duller as it rings out.
                b.Tone(0, 0.55f, 523, Wave.Sine, 0.35f, decay: 0.18f);
                b.Tone(0, 0.45f, 1046, Wave.Sine, 0.12f, decay: 0.12f);
                b.Tone(0, 0.35f, 1569, Wave.Sine, 0.06f, decay: 0.08f);
                return b.ToPcm();
            }
            case "victory":
            {
                var b = new Buffer(1.1f);
                float[] f = [523, 659, 784, 1046];
                // The fourth note (i == 3) is held longer and decays more slowly. It starts at
                // 0.36 s and ends at 1.06 s, just inside the buffer.
                for (var i = 0; i < f.Length; i++) b.Tone(i * 0.12f, i == 3 ? 0.7f : 0.2f, f[i], Wave.Triangle, 0.35f, decay: i == 3 ? 0.3f : 0.1f);
                // Sounds together with the held last note, whose start is 3 * 0.12 = 0.36 s;
                // change the note spacing and this start must follow.
                b.Tone(0.36f, 0.7f, 784, Wave.Sine, 0.15f, decay: 0.3f);
                return b.ToPcm();
            }
            case "defeat":
            {
                var b = new Buffer(1.1f);
                float[] f = [392, 311, 262, 196];
                for (var i = 0; i < f.Length; i++) b.Tone(i * 0.16f, i == 3 ? 0.6f : 0.22f, f[i], Wave.Triangle, 0.35f, decay: i == 3 ? 0.3f : 0.12f);
                return b.ToPcm();
            }
            case "survivalShot":
            {
                var b = new Buffer(0.1f);
                b.Chirp(0, 0.08f, 900, 250, Wave.Square, 0.2f);
                b.Noise(0, 0.05f, 0.25f, smooth: 0.5f, seed: 2);
                return b.ToPcm();
            }
            case "survivalExplosion":
            {
                var b = new Buffer(0.7f);
                b.Noise(0, 0.65f, 0.7f, smooth: 0.93f, seed: 3, decay: 0.18f);
                b.Chirp(0, 0.3f, 120, 40, Wave.Sine, 0.5f);
                return b.ToPcm();
            }
            case "survivalLevelUp":
            {
                var b = new Buffer(0.5f);
                float[] f = [659, 784, 988, 1318];
                for (var i = 0; i < f.Length; i++) b.Tone(i * 0.07f, 0.18f, f[i], Wave.Square, 0.15f, decay: 0.08f);
                return b.ToPcm();
            }
            case "survivalEnergy":
            {
                var b = new Buffer(0.12f);
                b.Chirp(0, 0.1f, 1500, 2200, Wave.Sine, 0.35f);
                return b.ToPcm();
            }
            case "survivalHit":
            {
                var b = new Buffer(0.18f);
                b.Chirp(0, 0.15f, 200, 70, Wave.Sine, 0.6f);
                b.Noise(0, 0.08f, 0.3f, smooth: 0.8f, seed: 4);
                return b.ToPcm();
            }
            case "survivalFinish":
            {
                var b = new Buffer(1.3f);
                // All four notes start together as one chord. Their amplitudes add up to at most 4
                // * 0.18 = 0.72, below the level at which ToPcm scales down.
                foreach (var f in new float[] { 262, 330, 392, 523 }) b.Tone(0, 1.2f, f, Wave.Triangle, 0.18f, attack: 0.02f, decay: 0.45f);
                return b.ToPcm();
            }
            case "survivalLaser":
            {
                var b = new Buffer(0.17f);
                b.Chirp(0, 0.15f, 2200, 600, Wave.Square, 0.18f);
                return b.ToPcm();
            }
            default:
                return null;
        }
    }

    // ---- music -----------------------------------------------------------------------------------------

    private sealed record Song(float Bpm, float Root, int[] Chords, int[] Melody, bool Drums, Wave Lead, int Seed);

    // Chords are semitone offsets of each bar's root; the melody is one scale step per eighth note (-1 rests).
    private static readonly Dictionary<string, Song> Songs = new(StringComparer.Ordinal)
    {
        ["default"] = new(92, 196f, [0, 5, 7, 5], [0, -1, 2, 4, 7, -1, 4, 2, 5, -1, 4, 2, 0, -1, -1, -1, 4, -1, 5, 7, 9, -1, 7, 4, 2, -1, 4, 2, 0, -1, -1, -1], false, Wave.Triangle, 10),
        ["battle"] = new(132, 110f, [0, 0, 3, 5], [0, 0, 3, -1, 5, 3, 0, -1, 7, 7, 5, -1, 3, 5, 3, 0, 0, 0, 3, -1, 5, 7, 8, -1, 7, 5, 3, -1, 0, -1, -1, -1], true, Wave.Square, 11),
        ["survival1"] = new(140, 130.8f, [0, 3, 5, 3], [0, 2, 3, 5, 7, 5, 3, 2, 0, 2, 3, 5, 3, 2, 0, -1, 5, 7, 8, 7, 5, 3, 2, 3, 0, -1, 0, -1, 3, 2, 0, -1], true, Wave.Square, 12),
        ["survival2"] = new(124, 146.8f, [0, 5, 3, 7], [7, -1, 5, 3, 5, -1, 3, 0, 3, -1, 5, 7, 8, -1, 7, 5, 7, -1, 5, 3, 2, -1, 3, 5, 0, -1, -1, 0, 2, 3, 2, -1], true, Wave.Triangle, 13),
        ["survival3"] = new(150, 123.5f, [0, 0, 5, 7], [0, 3, 0, 5, 0, 7, 5, 3, 0, 3, 0, 5, 7, 8, 7, 5, 3, 5, 3, 7, 3, 8, 7, 5, 3, 2, 0, -1, 0, -1, -1, -1], true, Wave.Square, 14),
    };

    /// <summary>
    /// Semitone offsets of the scale steps. MakeMusic divides steps by 7 to find the octave, so
    /// each scale needs exactly seven entries.
    /// </summary>
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    private static short[]? MakeMusic(string name)
    {
        if (!Songs.TryGetValue(name, out var song)) return null;
        var beat = 60f / song.Bpm;
        var bars = song.Chords.Length;
        // Four beats to a bar: at 150 bpm a beat is 0.4 s, and four bars give 6.4 s. The 32
        // eighths of each melody fill four bars exactly, so chords and melody must change length
        // together.
        var b = new Buffer(bars * 4 * beat) { Wrap = true };
        // Only the melody reads the scale; bass and pad are built from the bar's root alone.
        var scale = name == "default" ? Major : Minor;
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            // Moves the song's root by the bar's chord offset: 196 Hz with offset 5 gives about
            // 261.6 Hz.
            var root = song.Root * Semitones(song.Chords[bar]);
            // Bass on every beat, a soft pad on the bar's chord.
            for (var q = 0; q < 4; q++) b.Tone(t0 + q * beat, beat * 0.9f, root / 2, Wave.Sine, 0.28f, attack: 0.005f, decay: beat * 0.5f);
            foreach (var step in new[] { 0, 4, 7 })
                b.Tone(t0, 4 * beat, root * Semitones(step), Wave.Sine, 0.05f, attack: 0.3f, decay: 3 * beat);
            // Skips just the drums, so bass and pad must be added before this point.
            if (!song.Drums) continue;
            for (var q = 0; q < 4; q++)
            {
                b.Chirp(t0 + q * beat, 0.12f, 150, 45, Wave.Sine, 0.45f);
                // Falls halfway between the beats. Each hit has its own seed within the song, so
                // the bursts are not copies of one another.
                b.Noise(t0 + (q + 0.5f) * beat, 0.04f, 0.1f, smooth: 0.1f, seed: song.Seed + bar * 4 + q);
            }
        }
        var eighth = beat / 2;
        for (var i = 0; i < song.Melody.Length; i++)
        {
            var d = song.Melody[i];
            // Rests must be skipped before the scale lookup, since -1 % 7 is -1 in C# and would
            // index outside the array.
            if (d < 0) continue;
            // Steps of 7 and above climb into the next octave: in the major scale, step 9 gives
            // scale[2] + 12 = 16 semitones.
            var semis = scale[d % 7] + 12 * (d / 7);
            // Plays an octave above the song's root. A note lasts 1.6 eighths and so overlaps the
            // next; one in the final eighth would carry on at the loop's start.
            b.Tone(i * eighth, eighth * 1.6f, song.Root * 2 * Semitones(semis), song.Lead, 0.14f, attack: 0.01f, decay: eighth * 0.8f);
        }
        return b.ToPcm();
    }

    /// <summary>A low city hum with soft wind; long enough that its repeat is not noticed.</summary>
    private static short[] MakeCityAmbience()
    {
        var b = new Buffer(6f) { Wrap = true };
        b.Noise(0, 6f, 0.22f, smooth: 0.985f, seed: 20);
        // A decay of 1000 s keeps the hum almost level (about 0.994 after 6 s). Both hum tones
        // complete whole cycles in the loop, 330 at 55 Hz and 660 at 110 Hz; a new length or pitch
        // should keep that.
        b.Tone(0, 6f, 55, Wave.Sine, 0.08f, attack: 0f, decay: 1000f);
        b.Tone(0, 6f, 110, Wave.Sine, 0.03f, attack: 0f, decay: 1000f);
        // Far-off horns, now and then.
        b.Tone(1.3f, 0.35f, 349, Wave.Triangle, 0.03f, attack: 0.05f, decay: 0.2f);
        b.Tone(4.1f, 0.5f, 294, Wave.Triangle, 0.025f, attack: 0.05f, decay: 0.25f);
        return b.ToPcm();
    }

    /// <summary>
    /// Frequency ratio of n equal-tempered semitones: 12 gives 2, and 7 gives about 1.498.
    /// </summary>
    private static float Semitones(int n) => MathF.Pow(2f, n / 12f);

    // ---- synthesis -------------------------------------------------------------------------------------

    private enum Wave { Sine, Triangle, Square }

    private sealed class Buffer(float seconds)
    {
        /// <summary>
        /// Holds at least one sample, which also keeps the modulo in Add from dividing by zero.
        /// </summary>
        private readonly float[] _s = new float[Math.Max(1, (int)(seconds * SampleRate))];

        /// <summary>When set, what runs past the end is added at the start (for loops).</summary>
        public bool Wrap { get; init; }

        public void Tone(float start, float duration, float freq, Wave wave, float amp, float attack = 0.005f, float decay = 0.1f) =>
            Chirp(start, duration, freq, freq, wave, amp, attack, decay);

        /// <summary>
        /// Sweeps linearly from f0 to f1. A decay of zero or less means no exponential fall, and a
        /// duration shorter than one sample adds nothing.
        /// </summary>
        public void Chirp(float start, float duration, float f0, float f1, Wave wave, float amp, float attack = 0.003f, float decay = -1f)
        {
            var n = (int)(duration * SampleRate);
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var f = f0 + (f1 - f0) * (i / (float)n);
                // Phase is summed sample by sample, in cycles, so the wave stays continuous while
                // its frequency changes; computing it as f * t would distort the sweep.
                phase += f / SampleRate;
                var env = Envelope(t, duration, attack, decay);
                Add(start, i, amp * env * Osc(wave, phase));
            }
        }

        public void Noise(float start, float duration, float amp, float smooth, int seed, float decay = -1f)
        {
            // A fixed seed per call gives the same burst each time the sound is made.
            var rng = new Random(seed);
            var n = (int)(duration * SampleRate);
            var y = 0f;
            for (var i = 0; i < n; i++)
            {
                var x = (float)(rng.NextDouble() * 2 - 1);
                y = smooth * y + (1 - smooth) * x; // one-pole low-pass
                var t = i / (float)SampleRate;
                // Strong smoothing flattens the noise, so above 0.9 the gain grows with it: 0.985
                // gives about 3.33 and 0.93 about 0.71. At 0.9 or below the noise passes unscaled.
                var gain = smooth > 0.9f ? 1f / (1f - smooth) * 0.05f : 1f;
                Add(start, i, amp * gain * y * Envelope(t, duration, 0.002f, decay));
            }
        }

        private static float Envelope(float t, float duration, float attack, float decay)
        {
            // Rises linearly over the attack; an attack of zero starts at full level and avoids
            // the division.
            var a = attack > 0 && t < attack ? t / attack : 1f;
            var d = decay > 0 ? MathF.Exp(-t / decay) : 1f;
            // A short fade at the end keeps every cut free of clicks.
            var tail = duration - t;
            // Covers the last 4 ms, about 88 samples, and applies to every layer whatever its
            // decay.
            var r = tail < 0.004f ? Math.Max(0f, tail / 0.004f) : 1f;
            return a * d * r;
        }

        private static float Osc(Wave wave, double phase)
        {
            // Keeps only the fraction of the cycle: phase 2.25 becomes 0.25, where the sine is at
            // 1, the triangle at 0 and the square at 0.6.
            var p = (float)(phase - Math.Floor(phase));
            return wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => p < 0.5f ? 0.6f : -0.6f,
            };
        }

        private void Add(float start, int i, float v)
        {
            // Expects a start of zero or later, as a negative index is not caught. In the 6 s loop
            // of 132300 samples, index 132310 lands on 10.
            var idx = (int)(start * SampleRate) + i;
            if (idx >= _s.Length)
            {
                if (!Wrap) return;
                idx %= _s.Length;
            }
            // Adds rather than overwrites, so layers mix in any order and may exceed 1 until ToPcm
            // scales them.
            _s[idx] += v;
        }

        public short[] ToPcm()
        {
            var peak = 0f;
            foreach (var v in _s) peak = Math.Max(peak, Math.Abs(v));
            // Normalise loud mixes down, never quiet ones up.
            var scale = peak > 0.9f ? 0.9f / peak : 1f;
            var pcm = new short[_s.Length];
            for (var i = 0; i < _s.Length; i++) pcm[i] = (short)Math.Clamp(_s[i] * scale * short.MaxValue, short.MinValue, short.MaxValue);
            return pcm;
        }
    }
}
