/*
 * Holds one outfit and one list of offered bodies per sex, and _isMale selects which pair
 * CurrentModel and BodyItems return. A page calls Init after enabling; from then on the sex
 * buttons switch the pair, the arrows put another body into the shown outfit, and both end in
 * Redraw, which updates the picture and raises LookChanged. Typed names go through a separate
 * AvatarNameCheck, whose verdict is passed on as CanSaveNameChanged. Disabling drops the outfits
 * and lists.
 */
using tolvApp.core;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.avatar;

/// <summary>
/// The avatar preview with the sex switch, the body cycle and the name editor, shared by the creation and the
/// edit page. Each sex keeps its own outfit while the other is shown.
/// </summary>
public sealed class AvatarEditController : Component
{
    public Button? maleButton, femaleButton, nextButton, prevButton;
    public ProfileImage? profileImage;
    public Button? editName;
    public TitleBar? editTitleBar;
    public Node? editContainer;
    public InputField? nameInput;
    public Label? usernameTakenError, usernameLengthError;

    public event Action<bool>? CanSaveNameChanged;
    public event Action? LookChanged;
    public event Action<bool>? NameEditOpened;

    private bool _isMale = true;
    /// <summary>
    /// Index into BodyItems, not an item id; -1 when the shown outfit has no body or one that is
    /// not offered.
    /// </summary>
    private int _currentId = -1;
    private AvatarPreviewModel? _maleModel, _femaleModel;
    private Constants.AvatarItem[] _maleBodies = [], _femaleBodies = [];
    private AvatarNameCheck? _check;
    private bool _wired;

    public AvatarPreviewModel? CurrentModel => _isMale ? _maleModel : _femaleModel;
    public Constants.AvatarItem[] BodyItems => _isMale ? _maleBodies : _femaleBodies;
    public bool IsMale => _isMale;
    /// <summary>
    /// Created on first use, so a page can set a name before this component is wired; checkSender
    /// is read only at that moment.
    /// </summary>
    public AvatarNameCheck Check => _check ??= NewCheck();
    public string NameText => nameInput?.Text ?? "";

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from both Awake and OnEnable; the flag keeps a second call from adding the listeners
    /// twice, which would make one click on an arrow move two bodies.
    /// </summary>
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        maleButton?.OnClick.AddListener(() => ChangeGender(true));
        femaleButton?.OnClick.AddListener(() => ChangeGender(false));
        nextButton?.OnClick.AddListener(NextItem);
        prevButton?.OnClick.AddListener(PreviousItem);
        editName?.OnClick.AddListener(() => SetEditNameContainer(true));
        editTitleBar?.SetBackButtonCallback(() => SetEditNameContainer(false));
        if (nameInput != null)
        {
            // The constants may not be loaded yet, which gives 0 here; OnConstantsChanged sets the
            // limit again once they arrive.
            nameInput.CharacterLimit = Math.Max(0, Models.con?.game.userNameMaxLength ?? 0);
            nameInput.OnValidateInput = (text, index, c) => Check.Filter(text, index, c);
            nameInput.OnValueChanged.AddListener(_ => Check.Validate());
        }
    }

    /// <summary>Sends the taken check; none sends CheckNameExists. Set before the first use.</summary>
    internal AvatarNameCheck.CheckSender? checkSender;

    private AvatarNameCheck NewCheck()
    {
        var check = new AvatarNameCheck(() => NameText, text => { if (nameInput != null) nameInput.Text = text; }, checkSender);
        check.CanSaveNameChanged += v => CanSaveNameChanged?.Invoke(v);
        check.ErrorsChanged += () =>
        {
            usernameTakenError?.Node.SetActive(check.TakenErrorShown);
            usernameLengthError?.Node.SetActive(check.LengthErrorShown);
        };
        return check;
    }

    protected override void OnEnable()
    {
        Wire();
        Constants.Changed += OnConstantsChanged;
    }

    protected override void OnDisable()
    {
        Constants.Changed -= OnConstantsChanged;
        // CurrentModel is null from here until the next Init, so handlers of LookChanged and
        // callers of CurrentModel have to accept null.
        _maleModel = _femaleModel = null;
        _maleBodies = _femaleBodies = [];
    }

    private void OnConstantsChanged()
    {
        if (Models.con?.game is not { } game) return;
        if (nameInput != null) nameInput.CharacterLimit = Math.Max(0, game.userNameMaxLength);
        if (usernameLengthError != null)
            usernameLengthError.Text = Localization.Text("usernameLength", "min", game.userNameMinLength.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "max", game.userNameMaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sets up both outfits; <paramref name="previewModel"/> is the worn outfit, none before registration.</summary>
    public void Init(AvatarPreviewModel? previewModel)
    {
        var shownBody = previewModel?.GetItemForSlot(Slot.body);
        // A missing outfit or body gives null, which differs from female, so the male side is
        // shown first.
        _isMale = shownBody?.sex != Constants.AvatarItem.Sex.female;
        _maleBodies = Bodies(Constants.AvatarItem.Sex.male);
        _femaleBodies = Bodies(Constants.AvatarItem.Sex.female);
        // The given model itself becomes the outfit of its sex, so body changes go straight into
        // it; the other sex starts from the default. The body lists must be filled first, as
        // DefaultOutfit takes its body from them.
        _maleModel = previewModel != null && _isMale ? previewModel : DefaultOutfit(Constants.AvatarItem.Sex.male, _maleBodies);
        _femaleModel = previewModel != null && !_isMale ? previewModel : DefaultOutfit(Constants.AvatarItem.Sex.female, _femaleBodies);
        RefreshGenderButtons();
        Redraw();
    }

    private static Constants.AvatarItem[] Bodies(Constants.AvatarItem.Sex sex)
    {
        var items = Models.con?.avatarItems.Values ?? Enumerable.Empty<Constants.AvatarItem>();
        // Before registration there is no user to own or buy anything, so the whole list of bodies
        // is offered.
        var registered = Models.user != null;
        return items.Where(i => i.sex == sex && i.slot == Slot.body && (!registered || i.IsBuyableOrBought())).ToArray();
    }

    /// <summary>The free items of a sex, with the first offered body.</summary>
    public static AvatarPreviewModel DefaultOutfit(Constants.AvatarItem.Sex sex, Constants.AvatarItem[] bodies)
    {
        var items = Models.con?.avatarItems.Values ?? Enumerable.Empty<Constants.AvatarItem>();
        var model = AvatarPreviewModel.Of(items.Where(i => i.sex == sex && (i.priceCoins == 0 || i.priceEventCoins == 0)));
        // Set after the other items so that the outfit's body is the first of the offered list,
        // and the arrows start from index 0.
        if (bodies.Length > 0) model.SetItem(bodies[0]);
        else Debug.LogError("no body item offered for " + sex);
        return model;
    }

    public void SetStartName(string? userName)
    {
        // Skipping an unchanged name matters because Validate withdraws the save permission and
        // may send a request to the server.
        if (Check.StartName == userName) return;
        Check.StartName = userName;
        Check.Validate();
    }

    public void SetUserName(string userName, string? startName)
    {
        // Written without notification so that the check runs once, below, after StartName is set;
        // a notified change would be checked against the previous start name.
        nameInput?.SetTextWithoutNotify(userName ?? "");
        Check.StartName = startName;
        Check.Validate();
    }

    public string GetSanitizedName() => Check.GetSanitizedName();

    public void SetEditNameContainer(bool open)
    {
        editContainer?.SetActive(open);
        NameEditOpened?.Invoke(open);
    }

    public void NextItem() => Cycle(+1);
    public void PreviousItem() => Cycle(-1);

    private void Cycle(int step)
    {
        var bodies = BodyItems;
        var n = bodies.Length;
        if (n == 0 || CurrentModel is not { } model) return;
        // Adding n keeps the remainder from going negative and wraps both ends: with three bodies,
        // forward from 2 gives (2 + 1 + 3) % 3 = 0 and back from 0 gives (0 - 1 + 3) % 3 = 2.
        _currentId = _currentId < 0 && step > 0 ? 0 : (_currentId + step + n) % n;
        model.SetItem(bodies[_currentId]);
        Redraw();
    }

    public void ChangeGender(bool isMale)
    {
        // Only the selection changes; the outfit of the hidden sex stays as it was. The index
        // belongs to the other list now, so RefreshGenderButtons looks it up again before the
        // redraw.
        _isMale = isMale;
        RefreshGenderButtons();
        Redraw();
    }

    private void RefreshGenderButtons()
    {
        var body = CurrentModel?.GetItemForSlot(Slot.body);
        _currentId = body == null ? -1 : Array.FindIndex(BodyItems, b => b.id == body.id);
        // The button of the shown sex is disabled, leaving only the switch to the other one.
        if (maleButton != null) maleButton.Interactable = !_isMale;
        if (femaleButton != null) femaleButton.Interactable = _isMale;
    }

    private void Redraw()
    {
        if (CurrentModel is { } model) profileImage?.SetData(model.ToLook());
        // Raised even without a model, so that listeners can bring their buttons in line with an
        // empty preview.
        LookChanged?.Invoke();
    }
}
