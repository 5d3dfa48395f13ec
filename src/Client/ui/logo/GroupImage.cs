/*
 * Shows one club's emblem and, when asked, makes it a button that opens the club's page. Awake and
 * SetData both throw when the button is missing. SetData makes the emblem from groupImageTemplate
 * on first use, fits it to its own rectangle, then reuses it for later clubs. Each call rebinds
 * the click from nothing, so a reused object holds at most one listener.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>A stand-alone club emblem, optionally a link to the club's page.</summary>
public sealed class GroupImage : Component
{
    public Func<Node, SimpleGroupImage>? groupImageTemplate;
    public Button? button;
    public bool profileLink = true;
    private SimpleGroupImage? _groupImage;

    internal SimpleGroupImage? Emblem => _groupImage;

    protected override void Awake()
    {
        if (button == null) throw new InvalidOperationException("no button for GroupLogo = " + this.GetPath());
    }

    public void SetData(IGroupProfile profile, bool profileLink)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var b = button ?? throw new InvalidOperationException("no button for GroupLogo = " + this.GetPath());
        // Cleared before the steps that can throw, so a failed call does not leave the previous
        // club's link on the button.
        b.OnClick.RemoveAllListeners();
        this.profileLink = profileLink;
        // An emblem that was destroyed is made again, not just a missing one.
        if (_groupImage is not { IsAlive: true })
        {
            if (groupImageTemplate == null) throw new InvalidOperationException("no groupImageTemplate for GroupLogo = " + this.GetPath());
            _groupImage = Node.AddInstance(groupImageTemplate);
            var own = Node.GetComponent<RectTransform>();
            if (own != null && _groupImage.Node.GetComponent<RectTransform>() is { } childRect) Logo.ScaleToParent(own, childRect);
        }
        _groupImage.SetData(profile.image ?? default, false);
        b.OnClick.RemoveAllListeners();
        if (profileLink)
        {
            // The listener captures this call's profile, so showing another club needs a new
            // SetData call.
            b.OnClick.AddListener(() =>
            {
                Sound.WINDOW_OPEN.Play();
                GroupHelpers.DisplayProfile(profile);
            });
            b.Interactable = true;
            b.Transition = SelectableTransition.ColorTint;
            b.TargetGraphic = _groupImage;
        }
        else
        {
            b.Interactable = false;
            b.Transition = SelectableTransition.None;
        }
    }
}
