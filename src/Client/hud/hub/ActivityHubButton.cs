/*
 * Holds the look and the tap handling that the hub's activity entries share. Callers push title,
 * status text, colour, lock state and callback in through the setters. A tap then runs the
 * callback or, while locked, shows the lock text as an error.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.hud;

/// <summary>One activity of the hub: title, a coloured status box, the forward arrow or the lock.</summary>
public sealed class ActivityHubButton : Component
{
    public const int SizeFitterThreshold = 15;
    public const int SizeFitterAdditionalSpace = 100;

    public Button? button;
    public Label? title;
    public BorderAndGradient? additionalInfoBorderAndGradient;
    public Label? additionalInfo;
    public Node? forwardArrow;
    public Node? lockIcon;
    public string lockTextKey = "activityhub.locked";
    private Action? _callback;

    public bool IsLocked { get; private set; }

    /// <summary>The status box's colour as last set, for a look at the hub without its pixels.</summary>
    public Color InfoColor { get; private set; } = Colors.DarkGrey;

    /// <summary>
    /// The button must be assigned before this runs; otherwise no listener is attached and taps do
    /// nothing.
    /// </summary>
    protected override void Awake() => button?.OnClick.AddListener(OnTap);

    public void OnTap()
    {
        if (IsLocked)
        {
            Dialog.Error(Localization.Text(lockTextKey));
            return;
        }
        _callback?.Invoke();
    }

    public void SetTitle(string text)
    {
        if (title != null) title.Text = (text ?? "").Trim();
    }

    public void SetAdditionalInfoTextByKey(string key) => SetAdditionalInfoText(Localization.Text(key));

    /// <summary>
    /// Fits the box to the text, from the first character's left edge to the last one's right edge
    /// plus the extra space. Characters from 0 to 210 ask for 310: a box of 300 stays, as 10 is
    /// within the threshold, while one of 280 grows to 310. Without character bounds the text
    /// changes but the width stays.
    /// </summary>
    public void SetAdditionalInfoText(string text)
    {
        if (additionalInfo == null) return;
        additionalInfo.Text = text;
        // The bounds read below must belong to the new text, so the layout is brought up to date
        // first.
        additionalInfo.EnsureLayout();
        var box = additionalInfoBorderAndGradient?.Node.GetComponent<RectTransform>();
        if (box == null || additionalInfo.FirstCharacterBounds is not { } first || additionalInfo.LastCharacterBounds is not { } last) return;
        var width = last.XMax - first.X + SizeFitterAdditionalSpace;
        // Small changes are left alone so a running countdown does not make the box jitter.
        if (MathF.Abs(width - box.SizeDelta.X) > SizeFitterThreshold) box.SizeDelta = new Vector2(width, box.SizeDelta.Y);
    }

    public void SetAdditionalInfoColor(Color colour)
    {
        InfoColor = colour;
        additionalInfoBorderAndGradient?.SetBackgroundColor(colour);
    }

    public void SetLocked(bool isLocked)
    {
        IsLocked = isLocked;
        lockIcon?.SetActive(isLocked);
        forwardArrow?.SetActive(!isLocked);
    }

    public void SetLockTextKey(string key) => lockTextKey = key;

    /// <summary>
    /// Holds one callback; a second call replaces the first.
    /// </summary>
    public void SetCallback(Action callback) => _callback = callback;

    public ActionButton ActionButton => new(button);
}
