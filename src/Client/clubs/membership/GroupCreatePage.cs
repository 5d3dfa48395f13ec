/*
 * Gathers name, profile text and emblem for a new club and sends them in a single request. The
 * form and the emblem editor are reset on each enable, and Submit reads both; when the request's
 * callback runs, this page gives way to the player's own club page.
 */
using tolvApp.core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.clubs.emblem;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Founds a club: name, profile text and an emblem composed from the start emblem.</summary>
public sealed class GroupCreatePage : FullscreenWindow
{
    public GroupEditForm? editForm;
    public GroupLogoEditor? logoEditor;
    public Button? createButton;
    public TitleBar? titleBar;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(ClubTexts.Get("group.create.title"));
        createButton?.OnClick.AddListener(Submit);
    }

    protected override void OnEnable()
    {
        // Emblem and texts start over whenever the page is enabled, so a draft does not survive a
        // disable.
        logoEditor?.Init(GroupImageData.GroupCreationImage, 0);
        editForm?.Init();
    }

    public void Submit()
    {
        if (editForm == null || createButton is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        // The form has already shown its error dialog when it returns null, so nothing more is
        // reported here.
        if (editForm.GetNameInputText() is not { } name) return;
        var text = editForm.GetProfileTextInputText();
        var image = (logoEditor?.GetCurrentImage() ?? GroupImageData.GroupCreationImage).ToString();
        new CreateGroup(new ActionButton(createButton), name, text, image).Run(_ =>
        {
            ClubPages.RemoveOwnStates(this);
            ClubPages.OpenMyGroup();
        });
    }
}
