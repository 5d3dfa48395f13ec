/*
 * Collects the message for a club application and sends it. Init binds the page to a club and
 * Submit sends the trimmed text with that club's id, going back once the request's callback runs.
 */
using tolvApp.core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Applies to a club with a message; the text typed for the same club survives a page opened on top.</summary>
public sealed class GroupApplicationPage : FullscreenWindow
{
    public GroupProfileInfo? groupProfileInfo;
    public Button? applicationSubmit;
    public InputField? applicationText;
    public TitleBar? titleBar;
    private IGroupProfileable? _group;

    public IGroupProfileable? Group => _group;

    protected override void Awake()
    {
        applicationSubmit?.OnClick.AddListener(Submit);
        titleBar?.SetBackAndHomeCallback(this);
    }

    public void Init(IGroupProfileable group)
    {
        // Compared by id and before the field is overwritten: opening the page again for the same
        // club keeps the draft, even with a new profile object, while another club starts with an
        // empty input.
        if (_group == null || _group.groupID != group.groupID) applicationText?.SetTextWithoutNotify("");
        _group = group;
        groupProfileInfo?.Init(group, Models.con?.game.HasFeature(GameFeature.groupLevels) == true);
        titleBar?.SetTitle(ClubTexts.Player(group.name));
    }

    public void Submit()
    {
        if (_group == null || applicationSubmit is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        // A blank or missing input becomes an empty message and is still sent.
        var message = (applicationText?.Text ?? "").Trim();
        new AddApplication(new ActionButton(applicationSubmit), _group.groupID, message).Run(_ => ViewUtility.Back());
    }
}
