using Engine.UI;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The page that asks the player to add an e-mail address; its button opens the e-mail form.</summary>
public sealed class AskForEmailFeedback : FullscreenWindow
{
    public Button? closeButton;
    public Button? toSettingsButton;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(() => ViewUtility.Back());
        toSettingsButton?.OnClick.AddListener(() =>
        {
            if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
            ViewUtility.ApplyState(new FullscreenItem<tolvApp.social.email.EmailCreatePage>(), TransitionFlags.None);
        });
    }
}
