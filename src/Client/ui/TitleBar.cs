using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>The title bar of a full-screen page: its title, a back and a home button.</summary>
public sealed class TitleBar : Component
{
    public Button? backButton;
    public Button? homeButton;
    public Label? title;

    public void SetTitle(string titleText)
    {
        if (title == null) Debug.LogError("TitleBar without a title label at " + this.GetPath());
        else title.Text = titleText;
    }

    public void SetBackButtonCallback(Action backButtonCallback) => SetOnly(backButton, "back", backButtonCallback);

    public void SetHomeButtonCallback(Action homeButtonCallback) => SetOnly(homeButton, "home", homeButtonCallback);

    /// <summary>Back and home through the window's virtual operations, so a page's overrides are called.</summary>
    public void SetBackAndHomeCallback(FullscreenWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        SetBackButtonCallback(() => window.OnBackClick());
        SetHomeButtonCallback(() => window.OnCloseClick());
    }

    private void SetOnly(Button? button, string which, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (button == null)
        {
            Debug.LogError("TitleBar without a " + which + " button at " + this.GetPath());
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(callback);
    }
}
