namespace tolvApp.ui;

/// <summary>A tab change that the group's listener may cancel.</summary>
public sealed class NavigationEvent(NavItem? previousItem, NavItem currentItem)
{
    public readonly NavItem? previousItem = previousItem;
    public readonly NavItem currentItem = currentItem;

    public bool wasCancelled { get; set; }

    public void Cancel() => wasCancelled = true;
}

/// <summary>Asked before a click switches the current tab of a group.</summary>
public interface INavigationChangeListener
{
    void OnNavigationChange(NavigationEvent navigationEvent);
}
