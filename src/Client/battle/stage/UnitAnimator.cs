/*
 * Links animation clip events to what is seen and heard of one figure. Awake registers the
 * handlers with the animator, so afterwards the clips drive Step, Shoot, Die and GetHit.
 * UnitController supplies the target when it turns the figure, and Shoot passes the hit on to that
 * target's controller. Sounds depend on a flag that follows the effects channel's volume between
 * OnEnable and OnDisable.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using tolvApp.audio;

namespace tolvApp.battle;

/// <summary>
/// Receives the footstep, firing, death and hit events of a figure's clips: plays its effects and sounds and
/// tells the stage of shots and deaths.
/// </summary>
public sealed class UnitAnimator : Component
{
    // Settings of the template.
    public Animator? animator;
    public ParticleSystem? walkingDust, muzzleFlash, muzzleFlash2, muzzleSmoke, dieFlash, splatter;
    public AudioSource? unitAudio, gunAudio;
    public AudioClip? stepSound, shotSound, hitSound, dieSound;
    public Node? shadowBlob;

    private UnitController? _target;
    private Random _random = new(0);
    private bool _animationSound;
    private Action<int>? _onVolume;

    public event Action? Shot;
    public event Action? Died;

    public UnitController? Target => _target;
    internal bool AnimationSound => _animationSound;

    protected override void Awake()
    {
        // The clip events reach the handlers by method name, so renaming a handler also changes
        // the event name it answers to.
        if (animator == null) return;
        animator.RegisterEventReceiver(nameof(Step), Step);
        animator.RegisterEventReceiver(nameof(Shoot), Shoot);
        animator.RegisterEventReceiver(nameof(Die), Die);
        animator.RegisterEventReceiver(nameof(GetHit), GetHit);
    }

    protected override void OnEnable()
    {
        var sfx = SoundChannel.Sfx;
        _animationSound = sfx != null && sfx.Volume > 0;
        if (sfx == null) return;
        // The delegate is made once and kept, so that OnDisable removes the same one that was
        // added here.
        _onVolume ??= v => _animationSound = v > 0;
        sfx.VolumeChanged += _onVolume;
    }

    protected override void OnDisable()
    {
        if (_onVolume != null && SoundChannel.Sfx is { } sfx) sfx.VolumeChanged -= _onVolume;
    }

    /// <summary>
    /// The same seed gives the same run of pitches and volumes.
    /// </summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void SetTarget(UnitController? target) => _target = target;

    public void Step()
    {
        walkingDust?.Play();
        if (!_animationSound || stepSound == null || unitAudio == null) return;
        // Next leaves out its upper bound: pitch runs from 900/1100, about 0.82, to 999/1100,
        // about 0.91, and volume from 0.020 to 0.034.
        unitAudio.pitch = _random.Next(900, 1000) / 1100f;
        unitAudio.volume = _random.Next(20, 35) / 1000f;
        SoundController.PlayUnitSound(unitAudio, stepSound);
    }

    public void Shoot()
    {
        muzzleFlash?.Play();
        muzzleFlash2?.Play();
        muzzleSmoke?.Play();
        if (_animationSound && shotSound != null && gunAudio != null)
        {
            gunAudio.pitch = _random.Next(900, 1100) / 1000f;
            gunAudio.volume = _random.Next(750, 1000) / 1000f;
            SoundController.PlayGunSound(gunAudio, shotSound);
        }
        // Raised outside the sound check, so a muted game still reports the shot and makes the
        // target flinch.
        Shot?.Invoke();
        if (_target is { IsAlive: true }) _target.GetHit();
    }

    public void Die()
    {
        dieFlash?.Play();
        splatter?.Play();
        if (_animationSound && dieSound != null && unitAudio != null)
        {
            SoundController.PlayUnitSound(unitAudio, dieSound);
            shadowBlob?.SetActive(false);
        }
        Died?.Invoke();
    }

    public void GetHit()
    {
        if (!_animationSound || hitSound == null || unitAudio == null) return;
        unitAudio.pitch = _random.Next(900, 1100) / 1000f;
        unitAudio.volume = _random.Next(600, 900) / 1000f;
        SoundController.PlayUnitSound(unitAudio, hitSound);
    }
}
