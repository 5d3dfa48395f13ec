/*
 * Switches a panel on and off as user data changes and sends the player's cancel request. While
 * enabled, the component listens to User.Changed, and OnUserChanged compares the scheduled date
 * with the shown state kept in _isVisible. SendCancel locks the button while its request runs and
 * unlocks it on success and failure alike, so the player can try again.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.social.account;

/// <summary>Shows while the server has the account scheduled for deletion, and lets the player cancel it.</summary>
public sealed class CancelDeletionDialog : Component
{
    public Node? cancelDeletion;
    public Label? cancelDeletionText;
    public Button? cancelDeletionButton;

    private bool _isVisible;
    private bool _wired;

    public bool IsVisible => _isVisible;

    protected override void Awake()
    {
        if (_wired) return;
        _wired = true;
        cancelDeletionButton?.OnClick.AddListener(SendCancel);
    }

    protected override void OnEnable() => User.Changed += OnUserChanged;
    protected override void OnDisable() => User.Changed -= OnUserChanged;

    private void SendCancel()
    {
        var button = cancelDeletionButton;
        if (button != null) button.Interactable = false;
        void Enable()
        {
            // The player may have left the page before the answer came, so a destroyed button is
            // left alone.
            if (button != null && button.IsAlive) button.Interactable = true;
        }
        // The answer's user model, without a scheduled deletion, hides the panel.
        AccountPorts.Current.CancelUserDeletion().Then(Enable, _ => Enable()).Done();
    }

    private void OnUserChanged()
    {
        if (Models.user is not { } user) return;
        // DateTime.MinValue stands for no deletion scheduled.
        var visible = user.dtScheduledDeletion != DateTime.MinValue;
        if (visible == _isVisible) return;
        _isVisible = visible;
        if (visible && cancelDeletionText != null)
            cancelDeletionText.Text = Models.i18n?.Get("cancelDeletion.text", "when", Utilities.FormatShortDayTime(user.dtScheduledDeletion))
                                      ?? "#cancelDeletion.text";
        cancelDeletion?.SetActive(visible);
    }
}
