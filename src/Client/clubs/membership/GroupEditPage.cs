/*
 * Edits the own club through separate requests for emblem, name and profile text, and offers to
 * dissolve it. While the page is enabled, changes to the inputs, the emblem or the club run
 * RefreshSave, which decides whether saving is possible. Dissolving has no callback of its own:
 * the page leaves when OnGroupChanged finds that the player no longer has a club.
 */
using tolvApp.core;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.clubs.emblem;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Changes the own club's name, profile text and emblem, and dissolves it.</summary>
public sealed class GroupEditPage : FullscreenWindow
{
    public GroupEditForm? editForm;
    public GroupLogoEditor? logoEditor;
    public Button? saveButton, deleteButton;
    public Node? checkMarkImage;
    public TitleBar? titleBar;
    private bool _listening;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(ClubTexts.Get("group.edit.title"));
        saveButton?.OnClick.AddListener(Submit);
        deleteButton?.OnClick.AddListener(Dissolve);
    }

    protected override void OnEnable()
    {
        // The inputs are filled before the listeners are attached, so loading the stored texts
        // does not run RefreshSave.
        editForm?.Init();
        var club = Models.group;
        if (club != null) logoEditor?.Init(club.image ?? default, club.level);
        if (logoEditor != null) logoEditor.ImageChanged += RefreshSave;
        if (editForm != null) editForm.TextChanged += RefreshSave;
        _listening = true;
        Group.Changed += OnGroupChanged;
    }

    protected override void OnDisable()
    {
        // Makes the removal run once for each enable, keeping the handlers added in OnEnable and
        // those removed here in step.
        if (!_listening) return;
        _listening = false;
        if (logoEditor != null) logoEditor.ImageChanged -= RefreshSave;
        if (editForm != null) editForm.TextChanged -= RefreshSave;
        Group.Changed -= OnGroupChanged;
    }

    private void OnGroupChanged()
    {
        // Covers each way of losing the club, not only the dissolve button, and guards the access
        // to Models.group below.
        if (Models.user?.hasGroup != true)
        {
            ClubPages.RemoveOwnStates(this);
            ViewUtility.Back();
            return;
        }
        if (deleteButton != null) deleteButton.Interactable = Models.group!.HasUserRight(Group.Rights.DeleteGroup);
        RefreshSave();
    }

    /// <summary>
    /// A club without an emblem counts as having the default one, the same value OnEnable hands to
    /// the editor.
    /// </summary>
    private bool ImageDiffers(Group club) => logoEditor != null && logoEditor.GetCurrentImage() != (club.image ?? default);

    public void RefreshSave()
    {
        var club = Models.group;
        if (saveButton == null || club == null) return;
        // Either condition is enough. Validate is false when both texts are unchanged or a length
        // is out of range, yet a changed emblem still enables the button; Submit therefore checks
        // the name itself.
        saveButton.Interactable = editForm?.Validate() == true || ImageDiffers(club);
    }

    public void Submit()
    {
        var club = Models.group;
        if (editForm == null || club == null || saveButton is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        // Checked before the first request goes out, so a rejected name also holds back the emblem
        // and the profile text.
        if (editForm.GetNameInputText() is null) return;
        if (ImageDiffers(club))
            new ModifyGroup(new ActionButton(saveButton), "image", logoEditor!.GetCurrentImage().ToString()).Run();
        // The name and text requests run without a button: the save button waits only for the emblem.
        var name = editForm.GetNameInputText();
        // Each value is sent only if it differs from the club's. The callback writes the trimmed
        // name back into the input, so " Owls " becomes "Owls", without raising a change event.
        if (name != null && name != club.name)
            new ModifyGroup(new ActionButton(), "name", name).Run(_ => editForm.nameInput?.SetTextWithoutNotify(name));
        var text = editForm.GetProfileTextInputText();
        if (text != club.profileText)
            new ModifyGroup(new ActionButton(), "profileText", text).Run(_ => editForm.profileTextInput?.SetTextWithoutNotify(text));
    }

    public void Dissolve()
    {
        if (deleteButton is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        checkMarkImage?.SetActive(true);
        // Only the second and third callbacks clear the check mark; after a confirmation it stays
        // visible while the request runs.
        Dialog.YesNo(ClubTexts.Get("group.delete.title"), ClubTexts.Get("group.delete.text"),
            () => new DeleteGroup(new ActionButton(deleteButton)).Run(),
            () => checkMarkImage?.SetActive(false),
            () => checkMarkImage?.SetActive(false));
    }
}
