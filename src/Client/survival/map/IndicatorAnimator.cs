/*
 * Moves a CanvasGroup's alpha towards 1 or 0 frame by frame, following a named flag set through
 * SetBool; a flag never set counts as false.
 */
using Engine.Core;
using Engine.UI;

namespace tolvApp.survival.map;

/// <summary>The arrow's animator: its "visible" flag fades the arrow's group in and out.</summary>
public sealed class IndicatorAnimator : Component
{
    public float fadeSeconds = 0.2f;

    private readonly Dictionary<string, bool> _bools = [];
    private CanvasGroup? _group;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    protected override void Update()
    {
        _group ??= Node.GetComponent<CanvasGroup>();
        if (_group == null) return;
        var target = GetBool(UiIndicator.VisibleParam) ? 1f : 0f;
        // A full fade takes fadeSeconds: at 0.2 s, a frame of 0.05 s moves alpha by 0.25. Zero or
        // less switches at once.
        var step = fadeSeconds > 0 ? Time.UnscaledDeltaTime / fadeSeconds : 1;
        _group.Alpha = _group.Alpha < target ? MathF.Min(target, _group.Alpha + step) : MathF.Max(target, _group.Alpha - step);
    }
}
