using Engine.Core;
using tolvApp.audio;

namespace tolvApp.ui;

/// <summary>Base of a full-screen page. One instance per page class is shared by every item of that class.</summary>
public abstract class FullscreenWindow : Component
{
    private IHistoryItem? _historyItem;

    /// <summary>The item that currently shows the page; none while it is hidden.</summary>
    public IHistoryItem? HistoryItem => _historyItem;

    public void SetCurrentHistoryItem(IHistoryItem? item) => _historyItem = item;

    public virtual void OnCloseClick()
    {
        Sound.WINDOW_CLOSE.Play();
        ViewUtility.Home();
    }

    public virtual void OnBackClick()
    {
        Sound.WINDOW_CLOSE.Play();
        ViewUtility.Back();
    }
}
