using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>One tab of a tab bar: pressed while it is the group's current tab; non-current tabs light up on hover.</summary>
public sealed class NavItem : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const float IdleAlpha = 0.7f;

    /// <summary>Shown while the tab is current.</summary>
    public Node? enabledState;
    /// <summary>Shown while it is not.</summary>
    public CanvasGroup? disabledState;
    /// <summary>Carries the tab's content component.</summary>
    public Node? payload;

    private NavItemGroup? _navItemGroup;

    public NavItemGroup? Group => _navItemGroup;

    public void Register(NavItemGroup group) => _navItemGroup = group;

    public T? GetPayloadAs<T>() where T : class => payload?.GetComponent<T>();

    public bool IsPressed() => enabledState != null && enabledState.ActiveSelf;

    public void SetPressed(bool pressed)
    {
        enabledState?.SetActive(pressed);
        if (disabledState == null) return;
        disabledState.Node.SetActive(!pressed);
        if (!pressed) disabledState.Alpha = IdleAlpha;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_navItemGroup == null)
        {
            Debug.LogWarning("NavItem without a group clicked at " + this.GetPath());
            return;
        }
        _navItemGroup.OnItemClicked(this);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (disabledState != null) disabledState.Alpha = 1f;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (disabledState != null) disabledState.Alpha = IdleAlpha;
    }
}
