using Engine.Core;
using tolvApp.audio;

namespace tolvApp.ui;

/// <summary>
/// A tab bar: one of its items is current. A click on another item asks the listener, which may cancel;
/// a group without a listener switches at once.
/// </summary>
public sealed class NavItemGroup : Component
{
    public List<NavItem> navItems = new();

    private NavItem? _current;
    private INavigationChangeListener? _listener;

    public NavItem? current
    {
        get => _current;
        set => SetCurrent(value);
    }

    protected override void Awake()
    {
        foreach (var item in navItems) item?.Register(this);
    }

    public void Register(INavigationChangeListener listener) => _listener = listener;

    internal void OnItemClicked(NavItem item)
    {
        if (ReferenceEquals(item, _current)) return;
        Sound.BUTTON.Play();
        if (_listener != null)
        {
            var e = new NavigationEvent(_current, item);
            _listener.OnNavigationChange(e);
            if (e.wasCancelled) return;
        }
        SetCurrent(item);
    }

    /// <summary>Switches to the item without asking the listener.</summary>
    public void SetCurrent(NavItem? item)
    {
        if (item == null || ReferenceEquals(item, _current)) return;
        _current?.SetPressed(false);
        _current = item;
        item.SetPressed(true);
    }

    /// <summary>Switches to the first item in list order that the predicate accepts; none: nothing.</summary>
    public void SetCurrent(Func<NavItem, bool> selector)
    {
        ArgumentNullException.ThrowIfNull(selector);
        foreach (var item in navItems)
        {
            if (item == null || !selector(item)) continue;
            SetCurrent(item);
            return;
        }
    }

    /// <summary>For debugging: items other than the current one must not show pressed.</summary>
    public void CheckNonCurrentPressed()
    {
        var n = navItems.Count(i => i != null && !ReferenceEquals(i, _current) && i.IsPressed());
        if (n > 0) throw new InvalidOperationException("numNonCurrentPressed = " + n);
    }

    /// <summary>For debugging: a selector must match exactly one item.</summary>
    public void CheckSelectorMatchesOne(Func<NavItem, bool> selector)
    {
        var n = navItems.Count(i => i != null && selector(i));
        if (n != 1) throw new InvalidOperationException("numMatching = " + n);
    }
}
