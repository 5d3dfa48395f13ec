using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>
/// Base of the start scene's blocking screens. Their texts are looked up each time the screen shows, so a
/// localization that arrived from the server meanwhile is used.
/// </summary>
public abstract class BlockingScreen : Component
{
    internal Label? titleLabel;
    internal Label? messageLabel;
    internal Label? buttonLabel;

    /// <summary>The screen's one button, where it has a <see cref="ButtonKey"/>: its own step, then the game quits.</summary>
    public Button? button;

    public abstract string TitleKey { get; }
    public abstract string MessageKey { get; }
    public virtual string? ButtonKey => null;

    /// <summary>What the button does before the game quits.</summary>
    protected virtual void OnButton() { }

    protected override void Awake() => button?.OnClick.AddListener(() =>
    {
        OnButton();
        App.Quit();
    });

    protected override void OnEnable() => RefreshTexts();

    internal void RefreshTexts()
    {
        if (titleLabel != null) titleLabel.Text = "<b>" + PageKit.Localized(TitleKey) + "</b>";
        if (messageLabel != null) messageLabel.Text = PageKit.Localized(MessageKey);
        if (buttonLabel != null && ButtonKey != null) buttonLabel.Text = "<b>" + PageKit.Localized(ButtonKey) + "</b>";
    }
}
