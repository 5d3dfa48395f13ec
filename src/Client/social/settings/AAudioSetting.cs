using Engine.Core;
using tolvApp.audio;

namespace tolvApp.social.settings;

/// <summary>Binds a row to one volume channel, stepped by one between 0 and 10.</summary>
public abstract class AAudioSetting : Component
{
    public const int Min = 0, Max = 10, Step = 1;

    public event Action? Changed;

    public abstract SoundChannel SoundChannel { get; }

    public int Value
    {
        get => SoundChannel.Volume;
        set
        {
            SoundChannel.SetVolume(value);
            Changed?.Invoke();
        }
    }

    public bool CanStepUp() => Value < Max;
    public bool CanStepDown() => Value > Min;

    public void StepUp()
    {
        if (CanStepUp()) Value += Step;
    }

    public void StepDown()
    {
        if (CanStepDown()) Value -= Step;
    }
}

public sealed class AmbienceSetting : AAudioSetting
{
    public override SoundChannel SoundChannel => SoundChannel.Ambience;
}

public sealed class MusicSetting : AAudioSetting
{
    public override SoundChannel SoundChannel => SoundChannel.Music;
}

public sealed class SoundSetting : AAudioSetting
{
    public override SoundChannel SoundChannel => SoundChannel.Sfx;
}
