/*
 * Lets a registered player rename or buy the shown outfit with one save button, whose meaning
 * depends on whether the name editor is open. Events from the AvatarEditController and from
 * User.Changed update three flags, and Refresh derives the price, colours and button state from
 * them. Save branches on the same flags: it sends the new name directly, or opens a purchase
 * confirmation for the outfit.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.avatar;

/// <summary>
/// The avatar editor of an existing player: saving either renames the player (name editor open) or puts the
/// shown outfit on, buying the items not owned yet.
/// </summary>
public sealed class AvatarEditPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Button? saveButton;
    public Label? saveText;
    public Label? changeText;
    public Node? priceContainer;
    public AvatarEditController? editController;

    private bool _isNameSavable, _hasLookChanged, _isNameEditOpen;
    private bool _wired;

    public bool HasLookChanged => _hasLookChanged;
    public bool IsNameSavable => _isNameSavable;

    protected override void Awake()
    {
        if (_wired) return;
        _wired = true;
        titleBar?.SetBackAndHomeCallback(this);
        saveButton?.OnClick.AddListener(Save);
    }

    protected override void OnEnable()
    {
        // Awake is guarded by _wired, so this call makes sure the buttons are connected without
        // connecting them twice.
        Awake();
        _isNameSavable = _hasLookChanged = _isNameEditOpen = false;
        if (editController == null) return;
        editController.SetEditNameContainer(false);
        var name = Models.user?.name ?? "";
        // With the same text as name and start name the check stops early, so an unchanged name is
        // not savable and no request is sent.
        editController.SetUserName(name, name);
        editController.Init(AvatarPreviewModel.OfWornItems());
        // Subscribed only after the set-up calls above, whose events would each cause a refresh;
        // the OnLookChanged call at the end does it once.
        editController.NameEditOpened += OnNameEditOpened;
        editController.CanSaveNameChanged += OnCanSaveNameChanged;
        editController.LookChanged += OnLookChanged;
        User.Changed += OnUserChanged;
        OnLookChanged();
    }

    protected override void OnDisable()
    {
        User.Changed -= OnUserChanged;
        if (editController == null) return;
        editController.NameEditOpened -= OnNameEditOpened;
        editController.CanSaveNameChanged -= OnCanSaveNameChanged;
        editController.LookChanged -= OnLookChanged;
    }

    private void OnUserChanged()
    {
        if (Models.user is not { } user) return;
        titleBar?.SetTitle(user.name.NoParse());
        // After a rename the new name becomes the unchanged one, so the check runs again and
        // withdraws the permission to save it.
        editController?.SetStartName(user.name);
        OnLookChanged();
    }

    private void OnNameEditOpened(bool open)
    {
        _isNameEditOpen = open;
        Refresh();
    }

    private void OnCanSaveNameChanged(bool savable)
    {
        _isNameSavable = savable;
        Refresh();
    }

    /// <summary>
    /// Gives an empty array without a controller or outfit, so callers can count and sum it
    /// directly.
    /// </summary>
    private Constants.AvatarItem[] NeedPayment() => editController?.CurrentModel?.GetItemsThatNeedPayment() ?? [];

    private void OnLookChanged()
    {
        // True while at least one shown item needs payment; otherwise the save button is off
        // outside the name editor.
        _hasLookChanged = NeedPayment().Length > 0;
        Refresh();
    }

    private void Refresh()
    {
        var pay = NeedPayment();
        if (changeText != null) changeText.Text = AvatarPreviewModel.Sums(pay).coins.ToString("N0", CultureInfo.CurrentCulture);
        priceContainer?.SetActive(!_isNameEditOpen && pay.Length > 0);
        if (saveButton == null) return;
        // With two unpaid items and the editor closed the button is yellow, active and has dark
        // text; opening the editor turns it green with white text, and the name check alone
        // decides whether it is active.
        var buying = !_isNameEditOpen && _hasLookChanged;
        saveButton.SetEnabledColors(buying ? Colors.MidYellow : Colors.MidGreen, true);
        var interactable = _isNameEditOpen ? _isNameSavable : _hasLookChanged;
        saveButton.Interactable = interactable;
        if (saveText != null) saveText.Color = interactable && buying ? Colors.DarkGrey : Colors.White;
    }

    public void Save()
    {
        if (editController == null) return;
        if (_isNameEditOpen)
        {
            if (!_isNameSavable) return;
            var name = editController.GetSanitizedName();
            // Closing raises NameEditOpened, which clears _isNameEditOpen at once; the return
            // below keeps the same press from going on to the purchase.
            editController.SetEditNameContainer(false);
            // The new name arrives with the user model.
            new ModifyUser(new ActionButton(saveButton), "name", name).Run();
            return;
        }
        if (!_hasLookChanged || editController.CurrentModel is not { } model) return;
        var (coins, eventCoins) = AvatarPreviewModel.Sums(model.GetItemsThatNeedPayment());
        // The sums cover only the items that need payment, while the ids come from the model as a
        // whole. The action is handed to the dialog rather than run here.
        Dialog.ConfirmBuy(coins, eventCoins, new SetAvatarItems(new ActionButton(saveButton), model.ItemIds, coins, eventCoins));
    }
}
