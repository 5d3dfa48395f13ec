/*
 * Drives the two application buttons under a club's view page. Init remembers the club and the
 * page and takes the visibility of container and buttons from ClubRules.ApplicationFooter.
 * Starting opens the application page or explains why joining is not possible; cancelling sends a
 * request and then has the parent page load the club again.
 */
using tolvApp.core;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.clubs.membership;

/// <summary>The view page's footer: apply to the club, or withdraw a pending application.</summary>
public sealed class GroupApplicationHandler : Component
{
    public Button? applicationStart, applicationCancel;
    public Node? footerTx;
    private IGroupProfileable? _group;
    private GroupViewPageController? _parent;

    protected override void Awake()
    {
        applicationStart?.OnClick.AddListener(OnStart);
        applicationCancel?.OnClick.AddListener(OnCancel);
    }

    public void Init(GroupViewPageController parent, IGroupProfileable group)
    {
        _parent = parent;
        _group = group;
        // For a player without a club, a searching club shows only the start button and a pending
        // application only the cancel button; a club that is neither hides the whole footer.
        var footer = ClubRules.ApplicationFooter(Models.user?.hasGroup == true, group.searching, group.applying);
        footerTx?.SetActive(footer.Container);
        applicationStart?.Node.SetActive(footer.Start);
        applicationCancel?.Node.SetActive(footer.Cancel);
    }

    private void OnStart()
    {
        if (_group == null) return;
        Sound.BUTTON.Play();
        if (ClubPages.CanJoinGroup()) ClubPages.OpenApplication(_group);
        else ClubPages.ShowNoChurch();
    }

    private void OnCancel()
    {
        if (_group == null || applicationCancel is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        // Copied before the request, since Init may put another club into the field by the time
        // the answer arrives.
        var id = _group.groupID;
        new CancelApplication(new ActionButton(applicationCancel), id).Run(_ => _parent?.Init(id));
    }
}
