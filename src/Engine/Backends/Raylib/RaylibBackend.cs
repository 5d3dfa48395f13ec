/*
 * Implements the backend interfaces on raylib: the backend opens the window, then builds the
 * window, graphics, input and audio objects that callers use. Raylib keeps its state per process,
 * so a static flag admits one live backend at a time, and Dispose clears it. Graphics device
 * queries pass to GlInfo, which relies on the context this window creates. Sounds live in a table
 * keyed by handle id, and without an audio device that table stays empty, which turns playback
 * calls into no-ops.
 */
using Raylib_cs;
using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>Thrown when no display can be reached; raylib would abort the process instead.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>The real window through raylib. One per process, created and used on the main thread.</summary>
public sealed class RaylibBackend : IBackend, IGraphicsInfo
{
    private static bool _created;

    public RaylibBackend(int width, int height, string title, bool resizable = true)
    {
        if (_created) throw new InvalidOperationException("only one raylib window per process");
        // Runs before the flag is set, so a missing display leaves the process free to try again.
        EnsureDisplay();
        _created = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        // InitWindow returns no status, so success has to be asked for separately.
        if (!RL.IsWindowReady()) throw new NoDisplayException("the window could not be opened");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Window = new RaylibWindow(title);
        Graphics = new RaylibGraphics();
        Input = new RaylibInput();
        Audio = new RaylibAudio();
    }

    public IWindow Window { get; }
    public IGraphics Graphics { get; }
    public IInput Input { get; }
    public IAudio Audio { get; }

    /// <summary>
    /// Needs the window's GL context, so it is meaningful only between construction and Dispose.
    /// </summary>
    public string? GpuName => GlInfo.String(GlInfo.Renderer);
    public string? GpuVendor => GlInfo.String(GlInfo.Vendor);
    public int MaxTextureSize => GlInfo.Integer(GlInfo.MaxTextureSizeParam);
    public bool SupportsFormat(CompressedTextureFormat format) => GlInfo.Supports(format);

    /// <summary>Throws <see cref="NoDisplayException"/> when neither an X nor a Wayland display is set.</summary>
    public static void EnsureDisplay()
    {
        // One non-empty variable is enough; an empty value counts as unset. Other systems pass
        // unchecked, as they do not use these variables.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x = Environment.GetEnvironmentVariable("DISPLAY");
            var w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(w))
                throw new NoDisplayException("no display: set DISPLAY (for example run under xvfb-run) to open the window");
        }
    }

    public void Dispose()
    {
        ((RaylibGraphics)Graphics).Dispose();
        ((RaylibAudio)Audio).Dispose();
        ((RaylibInput)Input).Dispose();
        // Closing the window destroys the GL context, so the graphics, audio and input objects are
        // disposed before it.
        RL.CloseWindow();
        _created = false;
    }
}

/// <summary>
/// Forwards to raylib's global window, keeping only what it must remember itself: the title, the
/// target rate and a close request.
/// </summary>
internal sealed class RaylibWindow : IWindow
{
    private string _title;
    private int _targetFps = 60;
    /// <summary>
    /// Once set it stays set, so ShouldClose keeps answering true after RequestClose.
    /// </summary>
    private bool _closeRequested;

    public RaylibWindow(string title)
    {
        _title = title;
        RL.SetTargetFPS(_targetFps);
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    /// <summary>
    /// Takes 96 as the density at scale 1, so a horizontal scale of 1.5 gives 144.
    /// </summary>
    public float Dpi => 96f * RL.GetWindowScaleDPI().X;

    public string Title
    {
        get => _title;
        set { _title = value; RL.SetWindowTitle(value); }
    }

    public bool ShouldClose => _closeRequested || RL.WindowShouldClose();
    public bool IsMinimized => RL.IsWindowMinimized();
    public bool IsFocused => RL.IsWindowFocused();

    public int TargetFps
    {
        get => _targetFps;
        set { _targetFps = value; RL.SetTargetFPS(value); }
    }

    public string Clipboard
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }

    public void BeginFrame() => RL.BeginDrawing();
    public void EndFrame() => RL.EndDrawing();

    public void WaitEvents(double seconds)
    {
        // Sleeps the whole time and polls afterwards, so an event arriving during the sleep is
        // seen when it ends. The poll is needed because EndDrawing, which normally does it, is not
        // called while no frames are drawn.
        RL.WaitTime(seconds);
        RL.PollInputEvents();
    }

    public void RequestClose() => _closeRequested = true;
}

/// <summary>
/// Owns the loaded raylib sounds and hands out ids for them; a handle whose id is not in the table
/// is ignored by each playback call.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly Dictionary<int, Sound> _sounds = new();
    /// <summary>
    /// Starts at 1 so that id 0, the default handle, matches no sound. Ids are not reused, so a
    /// handle kept after unloading cannot reach a newer sound.
    /// </summary>
    private int _nextId = 1;
    private float _master = 1f;

    public RaylibAudio()
    {
        // Opening a device that is not there makes raylib and the sound library print a page of errors; ask the
        // system first, and keep a failure to our one warning.
        if (AudioProbe.DeviceLikely())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                RL.InitAudioDevice();
                IsAvailable = RL.IsAudioDeviceReady();
            }
            finally
            {
                // Restored in finally, so later warnings show again even if opening the device
                // throws.
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
        if (!IsAvailable) EngineLog.Warning("no audio device: running silent");
    }

    public bool IsAvailable { get; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            // The clamped value is kept even when silent, so the getter still reflects it: setting
            // 1.5 reads back as 1.
            _master = Math.Clamp(value, 0f, 1f);
            if (IsAvailable) RL.SetMasterVolume(_master);
        }
    }

    public SoundHandle LoadSound(string path)
    {
        if (!IsAvailable || !File.Exists(path)) return default;
        var s = RL.LoadSound(path);
        // No frames means raylib could not load the file; the default handle is returned and
        // nothing enters the table.
        if (s.FrameCount == 0) return default;
        return Add(s);
    }

    public unsafe SoundHandle CreateSound(ReadOnlySpan<short> samples, int sampleRate)
    {
        if (!IsAvailable || samples.Length == 0) return default;
        fixed (short* p = samples)
        {
            // The samples are mono, so their count equals the frame count. The pointer is valid
            // only inside the fixed block, which suffices because raylib copies the data into its
            // own buffer.
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Add(RL.LoadSoundFromWave(wave));
        }
    }

    private SoundHandle Add(Sound s)
    {
        var id = _nextId++;
        _sounds[id] = s;
        // The length in seconds: 22050 frames at 44100 Hz give 0.5. The minimum of 1 avoids
        // dividing by a zero rate.
        return new SoundHandle(id, s.FrameCount / (float)Math.Max(1, s.Stream.SampleRate));
    }

    public void Play(SoundHandle sound, float volume = 1, float pitch = 1, float pan = 0.5f)
    {
        if (!_sounds.TryGetValue(sound.Id, out var s)) return;
        // Volume, pitch and pan are set before the start so they hold from the first sample; they
        // replace values left by earlier calls.
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, pitch);
        RL.SetSoundPan(s, pan);
        RL.PlaySound(s);
    }

    public void Stop(SoundHandle sound)
    {
        if (_sounds.TryGetValue(sound.Id, out var s)) RL.StopSound(s);
    }

    public bool IsPlaying(SoundHandle sound) => _sounds.TryGetValue(sound.Id, out var s) && RL.IsSoundPlaying(s);

    public void UnloadSound(SoundHandle sound)
    {
        // Removing the entry first makes a second unload harmless and keeps Dispose from freeing
        // the sound again.
        if (_sounds.Remove(sound.Id, out var s)) RL.UnloadSound(s);
    }

    public void SetVolume(SoundHandle sound, float volume)
    {
        if (_sounds.TryGetValue(sound.Id, out var s)) RL.SetSoundVolume(s, volume);
    }

    public void Pause(SoundHandle sound)
    {
        if (_sounds.TryGetValue(sound.Id, out var s)) RL.PauseSound(s);
    }

    public void Resume(SoundHandle sound)
    {
        if (_sounds.TryGetValue(sound.Id, out var s)) RL.ResumeSound(s);
    }

    public void Dispose()
    {
        // Sounds hold buffers in the audio device, so they are unloaded before it closes.
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        if (IsAvailable) RL.CloseAudioDevice();
    }
}
