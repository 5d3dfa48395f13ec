using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using tolvApp.core;
using Time = Engine.Core.Time;

namespace tolvApp.hud;

/// <summary>
/// The ware-transfer flight: a number pops up where the player collected, stands, then shrinks and flies into
/// the bar entry that receives that ware and fades out. Each active component receives the (ware, storage)
/// pairs of its targets; the receivers of a run live in that run's <see cref="Registry"/>.
/// </summary>
public sealed class TransferWaresAni : Component
{
    public enum StorageType { PlayerStorage = 0, GroupStorage = 1 }

    public readonly record struct Transfer(StorageType storageType, string wareType, int amount);

    public sealed class WareTarget
    {
        public StorageType storageType;
        public string wareType = "";
        public RectTransform? target;
    }

    /// <summary>The active receivers by (ware, storage); the first active component keeps a key.</summary>
    public sealed class Registry
    {
        private readonly Dictionary<(string, StorageType), (TransferWaresAni ani, RectTransform target)> _targets = new();

        public int Count => _targets.Count;
        public bool TryGet(string ware, StorageType storage, out TransferWaresAni ani, out RectTransform target)
        {
            var found = _targets.TryGetValue((ware, storage), out var v);
            (ani, target) = v;
            return found;
        }

        internal void Add(string ware, StorageType storage, TransferWaresAni ani, RectTransform target) =>
            _targets.TryAdd((ware, storage), (ani, target));

        internal void Remove(string ware, StorageType storage) => _targets.Remove((ware, storage));
    }

    public static readonly Vector2 ScalePopup = new(0, 0);
    public static readonly Vector2 ScaleMove = new(3, 3);
    public static readonly Vector2 ScaleFade = new(0.5f, 0.5f);
    public const float PopupStart = 0, PopupDuration = 0.1f, PopupEnd = 0.1f;
    public const float MoveStart = 0.75f, MoveDuration = 0.7f, MoveEnd = 1.45f;
    public const float FadeStart = 1.05f, FadeDuration = 0.5f, FadeEnd = 1.55f;

    public Label? amountText;
    public CanvasGroup? amountGroup;
    public WareTarget[] wareTargets = [];

    private Routine? _running;
    private Vector2 _from, _to;
    private double _startTime;

    public bool IsPlaying => _running is { IsRunning: true };
    public Vector2 StartPoint => _from;
    public Vector2 EndPoint => _to;

    private static Registry Targets => HudPorts.Current.WareTargets;

    protected override void OnEnable()
    {
        foreach (var t in wareTargets)
            if (t.target != null) Targets.Add(t.wareType, t.storageType, this, t.target);
        amountText?.Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Whichever component registered the keys: this one's targets are no longer on screen.
        foreach (var t in wareTargets) Targets.Remove(t.wareType, t.storageType);
        Stop();
    }

    /// <summary>
    /// One flying number per transfer from <paramref name="origin"/>, a y-up screen point (pointer events give
    /// those; a y-down backend point goes through <c>RectTransformUtility.FromBackend</c> first).
    /// </summary>
    public static void Animate(IReadOnlyList<Transfer> transfers, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(transfers);
        var n = transfers.Count;
        if (n == 0) return;
        var found = new (TransferWaresAni ani, RectTransform target)?[n];
        for (var i = 0; i < n; i++)
        {
            var t = transfers[i];
            if (t.amount <= 0)
            {
                // Nothing to show; a negative share is a fault of the answer, not of the flight.
                if (t.amount < 0) Debug.LogWarning("transfer of " + t.amount + " " + ServerText.ForLog(t.wareType) + " for " + t.storageType + " not animated: the amount is negative");
                continue;
            }
            if (t.wareType != null && Targets.TryGet(t.wareType, t.storageType, out var ani, out var target)) found[i] = (ani, target);
            else Debug.LogWarning("no bar receives " + ServerText.ForLog(t.wareType) + " for " + t.storageType + ": transfer of " + t.amount + " not animated");
        }
        var span = n == 1 ? Height(found[0]) / 2 : Height(found[0]) / 2 + Height(found[n - 1]) / 2;
        for (var i = 0; i < n; i++)
        {
            if (found[i] is not { } r) continue;
            var y = n == 1 ? origin.Y : origin.Y + span * (0.5f - i / (float)(n - 1));
            var t = transfers[i];
            r.ani.Play(t.amount, new Vector2(origin.X, y), r.target, t.wareType, t.storageType);
        }
    }

    private static float Height((TransferWaresAni ani, RectTransform target)? r)
    {
        if (r is not { } v || v.ani.amountText == null) return 0;
        var label = v.ani.amountText.Node.GetComponent<RectTransform>();
        var parentScale = label?.Parent?.WorldScale.Y ?? 1;
        return (label?.Rect.Height ?? 0) * ScaleMove.Y * parentScale;
    }

    public void Play(int num, Vector2 origin, RectTransform targetRtx, string wareType, StorageType storageType)
    {
        ArgumentNullException.ThrowIfNull(targetRtx);
        if (_running != null) Stop();
        if (amountText == null) return;
        amountText.Text = Utilities.ShortNum(num, true);
        var rt = amountText.Node.GetComponent<RectTransform>()!;
        rt.WorldPosition = origin;
        amountText.Node.LocalScale = new Vector3(ScalePopup, 0);
        if (amountGroup != null) amountGroup.Alpha = 1;
        amountText.Node.SetActive(true);
        _from = origin;
        // The flight ends where the entry is now, even if the bar moves later.
        _to = targetRtx.WorldPosition;
        _startTime = Time.TimeSinceStart;
        _running = StartRoutine(Run());
    }

    public void Stop()
    {
        amountText?.Node.SetActive(false);
        _running?.Stop();
        _running = null;
    }

    private IEnumerator Run()
    {
        while (true)
        {
            var t = (float)(Time.TimeSinceStart - _startTime);
            if (t >= FadeEnd)
            {
                Stop();
                yield break;
            }
            Step(t);
            yield return null;
        }
    }

    /// <summary>Writes the phases that are open at <paramref name="t"/> seconds; bounds are strict.</summary>
    public void Step(float t)
    {
        if (amountText == null) return;
        var node = amountText.Node;
        if (t > PopupStart && t < PopupEnd)
            node.LocalScale = new Vector3(Vector2.Lerp(ScalePopup, ScaleMove, Math.Clamp(t / PopupDuration, 0, 1)), 0);
        if (t > MoveStart && t < MoveEnd)
        {
            var s = Math.Clamp((t - MoveStart) / MoveDuration, 0, 1);
            node.LocalScale = new Vector3(Vector2.Lerp(ScaleMove, ScaleFade, s), 0);
            node.GetComponent<RectTransform>()!.WorldPosition = Vector2.Lerp(_from, _to, s);
        }
        if (t > FadeStart && t < FadeEnd && amountGroup != null)
            amountGroup.Alpha = 1 - Math.Clamp((t - FadeStart) * 2, 0, 1);
    }
}
