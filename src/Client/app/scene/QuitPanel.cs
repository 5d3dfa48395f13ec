/*
 * Shows a yes/no question and runs the caller's action on yes. Open stores the action, writes the
 * texts and activates the node; both buttons go through Close, which forgets the action and hides
 * the node again.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>The game scene's own yes/no panel for quitting.</summary>
public sealed class QuitPanel : Component
{
    public Button? yesButton;
    public Button? noButton;
    internal Label? titleLabel;
    internal Label? messageLabel;
    internal Label? yesLabel;
    internal Label? noLabel;

    private Action? _onYes;

    public bool IsOpen => Node.ActiveSelf;

    protected override void Awake()
    {
        yesButton?.OnClick.AddListener(() =>
        {
            // Close clears the field, so the action is copied first. It then runs with the panel
            // already hidden.
            var yes = _onYes;
            Close();
            yes?.Invoke();
        });
        noButton?.OnClick.AddListener(Close);
    }

    public void Open(string title, string message, Action onYes)
    {
        // Opening again replaces the earlier action, so only the latest one can run.
        _onYes = onYes;
        if (titleLabel != null) titleLabel.Text = "<b>" + title + "</b>";
        if (messageLabel != null) messageLabel.Text = message;
        if (yesLabel != null) yesLabel.Text = "<b>" + PageKit.Localized("yes") + "</b>";
        if (noLabel != null) noLabel.Text = "<b>" + PageKit.Localized("no") + "</b>";
        Node.SetActive(true);
    }

    public void Close()
    {
        _onYes = null;
        Node.SetActive(false);
    }
}
