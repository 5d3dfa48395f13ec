/*
 * Takes a player without an account through name proposal, name check and registration, on top of
 * an AvatarEditController that holds the outfit and the name text. Enabling the page initialises
 * the controller, whose LookChanged leads to a name request; the answer goes into SetUserName, and
 * the verdict of the check comes back through CanSaveNameChanged. Saving needs both that verdict
 * and the elapsed start delay, and a successful registration deactivates the page.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.avatar;

/// <summary>
/// The first-run page: the new player picks sex, body and a name (the server proposes one) and registers.
/// It has no back: the account does not exist until it is saved.
/// </summary>
public sealed class AvatarCreationPage : Component
{
    public const float SaveButtonEnableDelaySeconds = 2.4f;

    public TitleBar? titleBar;
    public Button? saveButton;
    public Button? closeNameEditButton;
    public AvatarEditController? editController;

    private bool _nameSavable;
    private bool _isSaveButtonDelayElapsed;
    /// <summary>
    /// The sex the last name was requested for; -1 stands for none yet, so the first look with a
    /// body triggers a request.
    /// </summary>
    private int _sex = -1;
    private bool _registered;
    private bool _wired;

    /// <summary>Asks for a proposed name of a sex ("male" or "female") and hands it on.</summary>
    internal Action<string, Action<string>> requestRandomName = (sex, then) =>
        new GetRandomName(sex).Run(r => then(r.name ?? ""), _ => { });

    public bool IsSaveButtonDelayElapsed => _isSaveButtonDelayElapsed;
    public bool NameSavable => _nameSavable;
    public bool CanSave => _nameSavable && _isSaveButtonDelayElapsed;

    protected override void Awake()
    {
        if (_wired) return;
        _wired = true;
        saveButton?.OnClick.AddListener(Save);
        closeNameEditButton?.OnClick.AddListener(() => editController?.SetEditNameContainer(false));
        editController?.SetEditNameContainer(false);
        RefreshSaveButton();
        // The page may be gone when the time is up, hence the IsAlive test before the button is
        // touched.
        Clock.WaitFor(SaveButtonEnableDelaySeconds).Then(() =>
        {
            _isSaveButtonDelayElapsed = true;
            if (IsAlive) RefreshSaveButton();
        }).Done();
    }

    protected override void OnEnable()
    {
        if (editController == null) return;
        // Subscribed before Init, since Init raises LookChanged at once and that first event
        // starts the name request.
        editController.CanSaveNameChanged += OnCanSaveNameChanged;
        editController.LookChanged += OnLookChanged;
        editController.Init(null);
        LoadingScreen.HideStartup();
    }

    protected override void OnDisable()
    {
        if (editController != null)
        {
            editController.CanSaveNameChanged -= OnCanSaveNameChanged;
            editController.LookChanged -= OnLookChanged;
        }
        // The game goes on loading under the start-up screen.
        if (_registered) LoadingScreen.ShowStartup();
    }

    private void OnLookChanged()
    {
        if (editController?.CurrentModel?.GetItemForSlot(Slot.body) is not { } body) return;
        var sex = (int)body.sex;
        // Cycling through bodies of one sex keeps the name. From -1, a body of sex 0 requests
        // "male", another of sex 0 returns here, and a female one requests "female".
        if (sex == _sex) return;
        _sex = sex;
        // Blocks saving until the proposed name has passed its check.
        OnCanSaveNameChanged(false);
        var controller = editController;
        requestRandomName(sex == 0 ? "male" : "female", name =>
        {
            if (!controller.IsAlive) return;
            if (string.IsNullOrWhiteSpace(name)) Debug.LogWarning("the server proposed an empty name: the player types one");
            controller.SetUserName(name, null);
        });
    }

    private void OnCanSaveNameChanged(bool savable)
    {
        _nameSavable = savable;
        if (closeNameEditButton != null) closeNameEditButton.Interactable = savable;
        titleBar?.SetTitle((editController?.GetSanitizedName() ?? "").NoParse());
        RefreshSaveButton();
    }

    private void RefreshSaveButton()
    {
        if (saveButton != null) saveButton.Interactable = CanSave;
    }

    public void Save()
    {
        if (!CanSave || editController?.CurrentModel?.GetItemForSlot(Slot.body) is not { } body) return;
        var username = editController.GetSanitizedName();
        WebSocketConnection.Register(new ActionButton(saveButton), username, body.id).Then(() =>
        {
            // Set before the page is deactivated, because OnDisable reads it to decide on the
            // start-up screen.
            _registered = true;
            if (IsAlive) Node.SetActive(false);
        }, _ => { }).Done();
    }
}
