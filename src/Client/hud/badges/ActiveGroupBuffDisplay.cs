/*
 * Shows the running buffs of the player's club as a row of pooled entries, each counting down by
 * itself. A change of the group model makes the display refill the row through the pool and call
 * SetData on each entry it takes. From then on App.Tick drives the entry, which works out the time
 * left from its end time, while a tap opens a hint that fades out. Both classes subscribe in
 * OnEnable and let go in OnDisable with delegates made in Awake, so Awake has to run first.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using AssetUtility;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace tolvApp.hud;

/// <summary>The club's running buffs, each with its countdown and a hint on tap.</summary>
public sealed class ActiveGroupBuffDisplay : Component
{
    public Func<Node, ActiveGroupBuffDisplayEntry>? entryTemplate;
    public Node? entryContainer;
    private GOPool<ActiveGroupBuffDisplayEntry>? _pool;
    private Action? _refresh;

    public IEnumerable<ActiveGroupBuffDisplayEntry> Entries => _pool?.Take(_pool.Count) ?? [];

    protected override void Awake()
    {
        _refresh = Refresh;
        if (entryTemplate != null) _pool = new GOPool<ActiveGroupBuffDisplayEntry>(entryTemplate, "ActiveGroupBuffDisplayEntry");
    }

    protected override void OnEnable() => Group.Changed += _refresh;

    protected override void OnDisable() => Group.Changed -= _refresh;

    public void Refresh()
    {
        if (_pool == null || entryContainer == null) return;
        // Opened ahead of the club check, so the adder is also disposed, with nothing added, when
        // the player has no club.
        using var adder = _pool.Adder();
        var group = Models.group;
        if (group == null || !group.Exists()) return;
        var now = Clock.ServerNow;
        // A buff ending exactly now is still listed. One that runs out later stays in the row at
        // 00:00 until the next refresh.
        foreach (var (type, end) in group.buffs)
            if (end >= now) adder.AddTo(entryContainer).SetData(type, end);
    }

    public void ShakeSpawnedBuff(GroupBuff.Type type)
    {
        foreach (var e in Entries)
            if (e.Type == type) e.Shake();
    }
}

public sealed class ActiveGroupBuffDisplayEntry : Component
{
    public const float HintSeconds = 2, FadeSeconds = 1;

    public Image? buffImage;
    public Label? timeText;
    public Button? hintButton;
    public CanvasGroup? hint;
    public Label? hintText;
    /// <summary>The shake: a short offset sequence on the entry's own rectangle.</summary>
    public RectTransform? shakeTarget;
    private GroupBuff.Type _type;
    private DateTime _dtEnd;
    private Routine? _hintRoutine;
    private Routine? _shake;
    private Action<DateTime>? _onTick;
    private ShownValue _shown;

    public GroupBuff.Type Type => _type;
    public bool IsHintShown => hint != null && hint.Node.ActiveSelf;

    protected override void Awake()
    {
        _onTick = UpdateTime;
        hintButton?.OnClick.AddListener(ToggleHint);
        hint?.Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        App.Tick += _onTick;
        // A shake cut off by hiding can leave the rectangle up to 8 units to one side. X goes back
        // to 0; Y, which no shake changes, is kept.
        if (shakeTarget != null) shakeTarget.AnchoredPosition = new System.Numerics.Vector2(0, shakeTarget.AnchoredPosition.Y);
    }

    protected override void OnDisable()
    {
        App.Tick -= _onTick;
        StopHint();
        _shake = null;
    }

    public void SetData(GroupBuff.Type type, DateTime dtEnd)
    {
        _type = type;
        _dtEnd = dtEnd;
        // The entry may have shown another buff before, so the remembered key is dropped and
        // UpdateTime writes the text afresh.
        _shown.Reset();
        if (buffImage != null && ResourceHolder.IsPrepared)
        {
            try { buffImage.SetAssetSprite(ResourceHolder.GroupBuffs.GetReference(type.ToString())); }
            catch (KeyNotFoundException) { Debug.LogWarning("no club-buff icon " + type); }
        }
        UpdateTime(Clock.ServerNow);
    }

    // Formatted (and the long-span warning logged) only when the shown text changes, not on every tick.
    private void UpdateTime(DateTime now)
    {
        var span = _dtEnd - now;
        if (timeText != null && _shown.Change(FormatTimeKey(span))) timeText.Text = FormatTime(span);
    }

    public static string FormatTime(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        if (span.TotalHours > 99)
            Debug.LogWarning("Can't properly display time span " + span.ToString("g", CultureInfo.InvariantCulture));
        return FormatTimeQuietly(span);
    }

    /// <summary><see cref="FormatTime"/> without its warning.</summary>
    internal static string FormatTimeQuietly(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        // Exactly 99 hours still reads 99:00; one second more is 4.125 days, cut to 04d.
        if (span.TotalHours > 99) return ((int)span.TotalDays).ToString("00", CultureInfo.InvariantCulture) + "d";
        if (span.TotalHours < 1) return span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return ((int)span.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":" + span.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A value that changes whenever <see cref="FormatTime"/>'s text does.</summary>
    internal static long FormatTimeKey(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        // The 1 << 40 and 2 << 40 keep the keys of the three formats apart: without them 4 days
        // (04d) and 4 seconds (00:04) would both give 4, and a jump between them would go
        // unnoticed.
        if (span.TotalHours > 99) return (2L << 40) + (long)span.TotalDays;
        if (span.TotalHours < 1) return span.Minutes * 60L + span.Seconds;
        return (1L << 40) + (long)span.TotalHours * 60 + span.Minutes;
    }

    public void Shake()
    {
        if (shakeTarget != null && Node.ActiveInHierarchy) _shake = StartRoutine(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        var rt = shakeTarget!;
        var baseY = rt.AnchoredPosition.Y;
        // The offsets shrink and end on 0, so the entry comes to rest at X 0 after six steps.
        foreach (var dx in new[] { -8f, 8f, -6f, 6f, -3f, 0f })
        {
            rt.AnchoredPosition = new System.Numerics.Vector2(dx, baseY);
            yield return new WaitForSeconds(0.04f);
        }
    }

    private void ToggleHint()
    {
        Sound.BUTTON.Play();
        // A set routine means the hint is open or fading, so this tap closes it. HintRoutine
        // clears the field at its own end, which lets the next tap open the hint again.
        if (_hintRoutine != null)
        {
            StopHint();
            return;
        }
        _hintRoutine = StartRoutine(HintRoutine());
    }

    private void StopHint()
    {
        _hintRoutine?.Stop();
        _hintRoutine = null;
        hint?.Node.SetActive(false);
    }

    private IEnumerator HintRoutine()
    {
        if (hintText != null) hintText.Text = GroupBuff.LocalizeDescription(_type);
        if (hint != null)
        {
            // A completed fade leaves Alpha at 0, so it is raised before the hint is shown again.
            hint.Alpha = 1;
            hint.Node.SetActive(true);
        }
        yield return new WaitForSeconds(HintSeconds);
        var start = Time.UnscaledTime;
        while (true)
        {
            // Half a second into the fade t is 0.5 and so is Alpha. The last frame can pass 1,
            // hence the clamp.
            var t = (Time.UnscaledTime - start) / FadeSeconds;
            if (hint != null) hint.Alpha = (float)Math.Clamp(1 - t, 0, 1);
            if (t >= 1) break;
            yield return null;
        }
        hint?.Node.SetActive(false);
        _hintRoutine = null;
    }
}
