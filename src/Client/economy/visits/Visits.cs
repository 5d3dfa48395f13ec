/*
 * Builds the screens for visiting towns: the wares another player's decoration sells, the visitors
 * of one's own decoration, and the banner naming a visited town's owner. VisitDecorationPage makes
 * one VisitDecorationWare row per ware. A row recomputes what it shows in StateStep when the
 * models change or a purchase returns, and renews its countdown text on the app's tick.
 * VisitorsPage requests the visitor list and passes it to VisitorsScroller, whose VisitorEntry
 * rows choose their look by the kind of profile they receive. Init has to supply a ware row's user
 * and decoration before StateStep runs, because StateStep throws without them.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>A decoration in another player's town and the wares it sells to visitors.</summary>
public sealed class VisitDecorationPage : FullscreenWindow
{
    public Func<Node, VisitDecorationWare>? wareTemplate;
    public Node? container;
    public Image? decorationImage;
    public Label? decorationImageText;
    public TitleBar? titleBar;
    private readonly List<VisitDecorationWare> _rows = new();

    public IUserProfileable? Owner { get; private set; }
    public Constants.TownDecoration? Decoration { get; private set; }
    public IReadOnlyList<VisitDecorationWare> Rows => _rows;

    protected override void Awake() => titleBar?.SetBackAndHomeCallback(this);

    public void Init(IUserProfileable user, Constants.TownDecoration decoration)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(decoration);
        Owner = user;
        Decoration = decoration;
        titleBar?.SetTitle(decoration.GetName());
        if (decorationImage != null) decorationImage.Color = DecorationColour(decoration.id);
        if (decorationImageText != null) decorationImageText.Text = decoration.GetName();
        // Emptied ahead of the early return below, so Rows holds nothing from an earlier
        // decoration even when no template or container is set.
        _rows.Clear();
        if (wareTemplate == null || container == null) return;
        if (decoration.wares.Count == 0) Debug.LogWarning("visit: decoration " + decoration.id.ToString(CultureInfo.InvariantCulture) + " sells no wares");
        using var adder = Pool.Adder(wareTemplate, "VisitDecorationWare");
        foreach (var ware in decoration.wares.Keys)
        {
            var row = adder.AddTo(container);
            row.Init(user, decoration, ware);
            _rows.Add(row);
        }
    }

    /// <summary>
    /// Picks one of four colours by the remainder, so the same id keeps its colour: id 6 gives 6 %
    /// 4 = 2, the third one. Remainder 3 takes the default arm, and so does a negative remainder,
    /// such as -2 for id -6.
    /// </summary>
    internal static Engine.Color DecorationColour(int id) => (id % 4) switch
    {
        0 => new Engine.Color(120, 90, 160),
        1 => new Engine.Color(80, 130, 170),
        2 => new Engine.Color(170, 120, 70),
        _ => new Engine.Color(90, 150, 100),
    };

    internal static Engine.Color WareColour(string ware) => ware switch
    {
        Ware.Money => Colors.MidYellow,
        Ware.Jewel => Colors.LightBlue,
        Ware.Car => Colors.LightRed,
        Ware.Tech => Colors.MidGreen,
        Ware.Arms => Colors.MidGrey,
        _ => Colors.Grey01,
    };
}

/// <summary>What one ware row shows: the buy block with its price, or the countdown until it can be bought again.</summary>
public readonly record struct WareRowState(int CoinsNeeded, bool Waiting, Engine.Color PriceColour);

/// <summary>One ware of a visited decoration: buy it once per waiting time, for money or coins.</summary>
public sealed class VisitDecorationWare : Component
{
    public Node? buyWareContainer, countdownContainer;
    public Image? image;
    public Label? imageText, headline, price, countdownText;
    public UpgradeButton? btnBuy;
    public IUserProfileable? user;
    public Constants.TownDecoration? decoration;
    public string? wareType;
    /// <summary>
    /// Copied from the last StateStep. Buy chooses between direct purchase and coin dialog by this
    /// value, so the choice agrees with the button style the player sees.
    /// </summary>
    public int coinsNeeded;
    private Action? _onModels;
    private Action<DateTime>? _onTick;
    /// <summary>
    /// True while _onModels is registered with Models. Init and OnDisable both check it, which
    /// keeps a row to one registration at a time.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// Null until StateStep has run for the first time.
    /// </summary>
    public WareRowState? Shown { get; private set; }

    protected override void Awake()
    {
        _onModels = StateStep;
        _onTick = Tick;
        btnBuy?.SetCallback(Buy);
    }

    /// <summary>
    /// Relies on Awake having filled _onTick, since adding a null delegate to an event adds
    /// nothing.
    /// </summary>
    protected override void OnEnable() => App.Tick += _onTick;

    protected override void OnDisable()
    {
        App.Tick -= _onTick;
        // Once removed here, the model listener is registered again only by another Init; OnEnable
        // brings back the tick alone.
        if (_subscribed) Models.RemoveListener(_onModels!);
        _subscribed = false;
    }

    /// <summary>
    /// Looked up afresh on each read. It is 0 when there is no decoration yet or the decoration
    /// does not sell this ware.
    /// </summary>
    public int Price => decoration?.wares.GetValueOrDefault(wareType ?? "") ?? 0;

    public void Init(IUserProfileable u, Constants.TownDecoration d, string ware)
    {
        user = u;
        decoration = d;
        wareType = ware;
        if (headline != null) headline.Text = Localization.Text("decorationWare.buy.headline." + ware);
        if (price != null) price.Text = Price.ToString(CultureInfo.InvariantCulture);
        if (image != null) image.Color = VisitDecorationPage.WareColour(ware);
        if (imageText != null) imageText.Text = Localization.Text(ware);
        // A page fills its rows before it shows, so this may run before Awake.
        _onModels ??= StateStep;
        // A row given a second ware drops its old registration first; otherwise StateStep would be
        // registered twice for one change.
        if (_subscribed) Models.RemoveListener(_onModels);
        _subscribed = true;
        Models.AddListener(Models.Types.user | Models.Types.wares, _onModels);
    }

    /// <summary>Coins for the money the town lacks, the countdown when the ware was bought lately.</summary>
    public static WareRowState For(IUserProfileable user, string ware, int price)
    {
        // The price is passed as the first cost and the other four are zero, because a
        // decoration's ware is paid for in money alone.
        var coins = BuyAndStart.GetCoinsForCost(price, 0, 0, 0, 0);
        // Waiting follows from the ware having an entry in townVisits, not from comparing its time
        // with the clock. A row therefore leaves the countdown only when StateStep runs with a
        // user whose entry is gone.
        return new WareRowState(coins, user.townVisits.ContainsKey(ware), coins > 0 ? Colors.MidRed : Colors.White);
    }

    /// <summary>
    /// Recomputes the whole row from the current user and price, so it can be called repeatedly.
    /// The buy block and the countdown are switched as opposites, and exactly one of them is meant
    /// to be visible.
    /// </summary>
    public void StateStep()
    {
        if (user == null) throw new InvalidOperationException("_user == null");
        if (decoration == null) throw new InvalidOperationException("_decoration == null");
        var s = For(user, wareType ?? "", Price);
        Shown = s;
        coinsNeeded = s.CoinsNeeded;
        if (price != null) price.Color = s.PriceColour;
        btnBuy?.SetStyle(s.CoinsNeeded > 0 ? UpgradeButton.Style.COINS : UpgradeButton.Style.DEFAULT);
        buyWareContainer?.SetActive(!s.Waiting);
        countdownContainer?.SetActive(s.Waiting);
        // Fills the countdown at once; without this the label would keep its old text until the
        // next tick.
        if (s.Waiting) Tick(App.ServerNow);
    }

    /// <summary>
    /// Changes only the text, never which block is visible. The entry's time is an end time on the
    /// server's clock: with an end of 12:00:30 and now at 12:00:10, 20 seconds are formatted. A
    /// ware without an entry leaves the label alone.
    /// </summary>
    private void Tick(DateTime now)
    {
        if (wareType == null || user == null || !user.townVisits.TryGetValue(wareType, out var until)) return;
        if (countdownText != null) countdownText.Text = EconomyText.Get("decorationWare.countdown", "countdown", Utilities.FormatTime(until - now));
    }

    public void Buy()
    {
        // A button that is not interactable stops the purchase here too, so a direct call to this
        // public method cannot get past it.
        if (btnBuy?.Button is not { Interactable: true } button || user == null || decoration == null || wareType == null) return;
        Sound.BUTTON.Play();
        var action = new ActionButton(button);
        // The ids are taken now, so the action keeps the ware that was clicked even if the row is
        // later given another.
        var (id, decorationId, ware) = (user.userID, decoration.id, wareType);
        if (coinsNeeded <= 0)
        {
            new BuyDecorationWare(action, id, decorationId, ware).Run(Bought);
            return;
        }
        var c = CultureInfo.CurrentCulture;
        // Used for the message only. With a price of 5000 and 1200 money in town the text names
        // 3800; with no town loaded the money counts as 0 and the full price is named.
        var missing = Price - (Models.town?.wares?.money ?? 0);
        var message = EconomyText.Get("buyAndStart.visit.resources", "num", missing.ToString("N0", c)) + " \n"
            + EconomyText.Get("buy.confirm.text", "price", coinsNeeded.ToString("N0", c));
        Dialog.ConfirmBuy(coinsNeeded, 0, new BuyAndStartDecorationWare(action, id, decorationId, ware), Bought,
            EconomyText.Get("buyAndStart.visit.title"), message);
    }

    /// <summary>
    /// Runs after both ways of buying. The returned user replaces the old one so that StateStep
    /// sees the new townVisits; a result without a user keeps the old. The user is stored even if
    /// the row is gone by then, but the redraw is skipped.
    /// </summary>
    private void Bought(GetUser.Result result)
    {
        if (result.user != null) user = result.user;
        if (IsAlive) StateStep();
    }
}

/// <summary>Who visited one of the player's own decorations.</summary>
public sealed class VisitorsPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public VisitorsScroller? scroller;
    public Label? buildingTitle;
    public Node? loadingHint, noDataHint;
    public Constants.TownDecoration? decoration;

    public Constants.TownDecoration? Decoration => decoration;

    protected override void Awake() => titleBar?.SetBackAndHomeCallback(this);

    public void Init(Constants.TownDecoration d)
    {
        ArgumentNullException.ThrowIfNull(d);
        decoration = d;
        titleBar?.SetTitle(d.GetName());
        if (buildingTitle != null) buildingTitle.Text = d.GetName();
        if (scroller != null) scroller.townDecoration = d;
        loadingHint?.SetActive(true);
        scroller?.Node.SetActive(false);
        noDataHint?.SetActive(false);
        new GetVisitors(d.id).Run(r =>
        {
            // The reply arrives later, when the page may be closed or showing another decoration.
            // Comparing the reference with the one captured at the request drops a list that
            // belongs to an earlier Init.
            if (!IsAlive || !ReferenceEquals(decoration, d)) return;
            loadingHint?.SetActive(false);
            // Null entries are removed before counting, so a list of nothing but nulls shows the
            // no-data hint, and SetData, which throws on null, is not handed one.
            var rows = r.visitors.Where(v => v != null).ToList();
            if (rows.Count == 0)
            {
                noDataHint?.SetActive(true);
                return;
            }
            scroller?.Node.SetActive(true);
            scroller?.RefreshData(rows);
        }, _ =>
        {
            if (!IsAlive) return;
            loadingHint?.SetActive(false);
            // A failed request ends in the same hint as an empty list.
            noDataHint?.SetActive(true);
        });
    }
}

/// <summary>The visitor rows of one decoration.</summary>
public sealed class VisitorsScroller : RowScroller<VisitorEntry, GetVisitors.VisitorEntry>
{
    public Constants.TownDecoration? townDecoration;

    protected override void Show(VisitorEntry row, GetVisitors.VisitorEntry data) => row.SetData(data);
}

/// <summary>One visitor: logo, name, rank, club, when, and the way to the visitor's town.</summary>
public sealed class VisitorEntry : Component, IProfileView
{
    public Logo? visitorLogo;
    public Label? visitorName, visitorRankName, visitorGroupName, timeText;
    public Button? openProfileButton;
    public GetVisitors.VisitorEntry? visitorEntry;

    protected override void Awake() => openProfileButton?.OnClick.AddListener(OpenVisitorTown);

    /// <summary>
    /// Accept calls back the Visit overload that matches the profile's kind, and that overload
    /// fills the row. The time is set afterwards for every row, including those shown as neutral.
    /// </summary>
    public void SetData(GetVisitors.VisitorEntry row)
    {
        ArgumentNullException.ThrowIfNull(row);
        visitorEntry = row;
        if (row.visitor == null)
        {
            Debug.LogError("visitors: a row without a visitor");
            ShowNeutral("");
        }
        else row.visitor.Accept(this);
        if (timeText != null) timeText.Text = Utilities.FormatShortDayTime(row.dt.ToLocalTime());
    }

    public void Visit(IUserProfile user)
    {
        // ShowNeutral hides these two labels, so a row that showed a neutral entry before needs
        // them switched on again.
        visitorRankName?.Node.SetActive(true);
        visitorGroupName?.Node.SetActive(true);
        visitorLogo?.SetData(user, true);
        if (visitorName != null) visitorName.Text = user.name.NoParse();
        if (visitorRankName != null) visitorRankName.Text = UserHelpers.RankText(user);
        if (visitorGroupName != null) visitorGroupName.Text = UserHelpers.GroupText(user).NoParse();
        // Matches the type check in OpenVisitorTown: a profile that cannot be opened as a town
        // gets a disabled button.
        if (openProfileButton != null) openProfileButton.Interactable = user is IUserProfileable;
    }

    // Only users visit towns; anything else is the server's error, shown as a plain row rather than a crash.
    public void Visit(INpcProfile npc) => NotAUser(npc);

    public void Visit(IGroupProfile group) => NotAUser(group);

    public void Visit(IAdminProfile admin) => NotAUser(admin);

    private void NotAUser(IProfile profile)
    {
        Debug.LogError("visitors: only users can be visitors! got " + profile.GetType().Name + " " + ServerText.ForLog(profile.name));
        ShowNeutral(profile.name);
    }

    private void ShowNeutral(string name)
    {
        // A blank profile overwrites the logo, so that of a visitor shown earlier in this row does
        // not remain.
        visitorLogo?.SetData(new UserProfile(), false);
        if (visitorName != null) visitorName.Text = (name ?? "").NoParse();
        visitorRankName?.Node.SetActive(false);
        visitorGroupName?.Node.SetActive(false);
        if (openProfileButton != null) openProfileButton.Interactable = false;
    }

    public void OpenVisitorTown()
    {
        if (openProfileButton is not { Interactable: true } || visitorEntry?.visitor is not IUserProfileable visitor) return;
        Sound.BUTTON.Play();
        HeadUpDisplayController.ShowVisit(visitor);
    }
}

/// <summary>The banner over a visited town: the owner's logo, name and club, and the way back home.</summary>
public sealed class TownOwner : EmbeddedFullscreenWindow
{
    public Logo? logo;
    public Label? username, groupNameAndRank;
    public Button? exitButton;
    public BackButtonHandler? backHandler;

    public IUserProfileable? Owner { get; private set; }

    protected override void Awake() => exitButton?.OnClick.AddListener(() => ViewUtility.Back());

    /// <summary>
    /// Gives two lines, the club's name with a colon and then the user's rank in it, or an empty
    /// string for a user without a club, which also clears the label of a previous owner.
    /// </summary>
    public static string ClubLine(IUserProfile user) =>
        user.group is { } g ? g.name.NoParse() + ": \n" + UserHelpers.GroupRankText(user) : "";

    public void SetData(IUserProfileable profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Owner = profile;
        logo?.SetData(profile, false);
        if (username != null) username.Text = profile.name.NoParse();
        if (groupNameAndRank != null) groupNameAndRank.Text = ClubLine(profile);
    }
}
