/*
 * Shows a running club war on a map and lets the player inspect a sector and start an attack on
 * it. The page takes the war from Models.group when it is enabled, listens for group and map
 * changes, and hands the war's sectors by position to its GroupWarMapSector components, which
 * colour their shapes and fill their pins. A tap on a sector leads either to the player's running
 * battle there or to the shared details panel, which follows group changes and the clock by itself
 * while enabled. Subscriptions made in OnEnable are undone in OnDisable.
 */
using AssetUtility;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>The running war's city of ten sectors, both clubs' scores and the time left; it leaves itself once the war is over.</summary>
public sealed class GroupWarMapPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public GroupWarMapGroupInfo? myGroup, opponentGroup;
    public Label? remainingTime;
    public GroupWarMapSector[] sectors = [];
    public GroupWarMapBackground? background;
    public Button? groupButton, recruitUnitsButton;
    public GroupWarChatController? groupWarChatController;
    /// <summary>Opens the recruiting page; the builder points it at the town economy's page.</summary>
    public Action? openRecruiting;

    /// <summary>
    /// The war the page was opened for; its warID is compared with the current one to notice that
    /// the war is gone or has been replaced.
    /// </summary>
    private Group.GroupWar? _groupWar;
    /// <summary>
    /// True from a successful OnEnable to the next OnDisable, so OnDisable may run twice, once from
    /// Leave and once from the engine, and unsubscribes a single time.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// Held in fields so that adding and removing the listeners pass the same delegate objects.
    /// </summary>
    private readonly Action _onChanged;
    private readonly Action<DateTime> _onTick;

    public GroupWarMapPage()
    {
        _onChanged = OnGroupOrMapChanged;
        _onTick = OnTick;
    }

    /// <summary>
    /// The id of the last war OnEnable accepted, or 0 before the first one; leaving the page does
    /// not reset it.
    /// </summary>
    public int ShownWarId => _groupWar?.warID ?? 0;

    protected override void Awake()
    {
        titleBar?.SetTitle(GroupWarTexts.Get("groupwar.title"));
        titleBar?.SetBackAndHomeCallback(this);
        groupButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            tolvApp.clubs.membership.ClubPages.OpenMyGroup();
        });
        recruitUnitsButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            openRecruiting?.Invoke();
        });
    }

    /// <summary>
    /// Needs an existing club with a war; without one the page subscribes to nothing and goes back.
    /// OnTick is called by hand so that the time left is right before the first tick arrives.
    /// </summary>
    protected override void OnEnable()
    {
        if (Models.group is { } g && g.Exists() && g.groupWar is { } war)
        {
            groupWarChatController?.SetDtWarStart(war.dtStart);
            _groupWar = war;
            _listening = true;
            Models.AddListener(Models.Types.group | Models.Types.map, _onChanged);
            App.Tick += _onTick;
            // The war's id is the seed, so reopening the same war passes the same seed to the
            // background.
            SetBackground(war.warID);
            OnTick(App.ServerNow);
            return;
        }
        Leave();
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        Models.RemoveListener(_onChanged);
        App.Tick -= _onTick;
    }

    public void SetBackground(int seed) => background?.Fill(seed);

    private void OnTick(DateTime now)
    {
        // The end comes from the current war and not from _groupWar, so a changed dtEnd shows at
        // the next tick.
        if (Models.group?.groupWar is { } war && remainingTime != null)
            remainingTime.Text = GroupWarTexts.Span(GroupWarTexts.AsUtc(war.dtEnd) - now);
    }

    /// <summary>
    /// Wars are matched by id because an update may bring a new object for the same war. No club,
    /// no war or another id closes the page before anything is drawn.
    /// </summary>
    private void OnGroupOrMapChanged()
    {
        if (Models.group is not { } g || !g.Exists() || g.groupWar is not { } war || _groupWar == null || war.warID != _groupWar.warID)
        {
            Leave();
            return;
        }
        myGroup?.SetData(g, war.points);
        opponentGroup?.SetData(war.opponent, war.opponentPoints);
        var list = war.sectors ?? [];
        // With 12 sectors in the data and 10 on the map, the error is reported and the loop draws
        // the first 10. With 8, the last two map sectors keep what they showed, as does a sector
        // whose entry is null.
        if (list.Length > sectors.Length)
            GroupWarMapSector.Once.Error("war " + war.warID + " has " + list.Length + " sectors; the map shows " + sectors.Length);
        for (var i = 0; i < list.Length && i < sectors.Length; i++)
            if (list[i] != null) sectors[i].SetData(list[i], Models.map);
    }

    /// <summary>
    /// Unsubscribes first, so that model changes arriving while the page closes cannot start a
    /// second Leave. The history entry is removed so that a later step back does not return to the
    /// ended war.
    /// </summary>
    private void Leave()
    {
        OnDisable();
        if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
        ViewUtility.Back();
    }
}

/// <summary>A club's name, emblem and score on the map.</summary>
public sealed class GroupWarMapGroupInfo : Component
{
    public Label? groupName, scoreText;
    public GroupImage? groupImage;
    public Slider? scoreSlider;
    private IGroupProfile? _shown;
    /// <summary>
    /// int.MinValue means that nothing is drawn yet, so a first score of 0 counts as a change and
    /// is written.
    /// </summary>
    private int _score = int.MinValue;

    /// <summary>
    /// The club is compared by reference: a new name or emblem is drawn when a new profile object
    /// arrives.
    /// </summary>
    public void SetData(IGroupProfile? group, int score)
    {
        // A points change redraws only the score: the map redraws on every club or map change.
        if (!ReferenceEquals(group, _shown))
        {
            _shown = group;
            if (groupName != null) groupName.Text = GroupWarTexts.Player(group?.name);
            if (group != null) groupImage?.SetData(group, true);
        }
        if (score == _score) return;
        _score = score;
        if (scoreSlider != null) scoreSlider.Value = GroupWarGroupInfo.ScoreFraction(score);
        if (scoreText != null) scoreText.Text = GroupWarTexts.N0(score);
    }
}

/// <summary>A sector's pin: its owner, or the placeholder of an unknown attacker.</summary>
public sealed class GroupWarMapPin : Component
{
    public Label? ownerName;
    public Logo? logo;
    public Node? unknownUserPlaceholder;
    private IProfile? _shown;
    /// <summary>
    /// Needed because _shown starts as null: without it a first call with a null profile would look
    /// unchanged and the placeholder would not be switched on.
    /// </summary>
    private bool _drawn;

    public void SetData(IProfile? profile)
    {
        if (_drawn && ReferenceEquals(profile, _shown)) return;
        _drawn = true;
        _shown = profile;
        unknownUserPlaceholder?.SetActive(profile == null);
        ownerName?.SetActive(profile != null);
        logo?.SetActive(profile != null);
        if (profile == null) return;
        if (ownerName != null) ownerName.Text = GroupWarTexts.Player(profile.name);
        logo?.SetData(profile, false);
    }
}

/// <summary>One sector of the map: its shape in the owner's colour, its number, the pins and its button.</summary>
public sealed class GroupWarMapSector : Component
{
    /// <summary>Bad sector data is told once per kind and run, not on every redraw.</summary>
    internal static GroupWarLog Once => RunStates.Of<GroupWarLog>();

    public Image? background;
    public Label? index;
    public GroupWarMapPin? defenderPin, attackerPin;
    public Button? button;
    public GroupWarMapSectorDetailsPage? detailsPage;

    private Group.GroupWar.Sector? _sector;
    /// <summary>
    /// Remembers the number last written, so that redraws skip an unchanged label; -1 makes the
    /// first real label count as new.
    /// </summary>
    private int _label = -1;

    public Group.GroupWar.Sector? Sector => _sector;

    protected override void Awake()
    {
        // Sectors are laid over one another at full map size, so taps on pixels with less than
        // half alpha must pass through to the sector whose shape is really there.
        if (background != null) background.AlphaHitTestMinimumThreshold = 0.5f;
        button?.OnClick.AddListener(OnButtonClick);
    }

    /// <summary>
    /// Draws the sector from the war data and the player's own battles. It runs on every group or
    /// map change, so the pins and the label do their own checks for unchanged values.
    /// </summary>
    public void SetData(Group.GroupWar.Sector sector, Map? map)
    {
        _sector = sector;
        var club = Models.group;
        if (GroupWarRules.KindOf(sector.owner, club) == GroupWarRules.OwnerKind.Invalid)
            Once.Error("war sector " + sector.sectorID + " has an owner no sector can have (" + (sector.owner?.GetType().Name ?? "none") + "): drawn neutral, not attackable");
        // An invalid owner is passed on as null, which makes the pin show its unknown placeholder
        // instead of a name.
        defenderPin?.SetData(GroupWarRules.KindOf(sector.owner, club) == GroupWarRules.OwnerKind.Invalid ? null : sector.owner);
        // A running battle takes precedence over the owner's colour. If the map lists a battle of
        // the player in this sector, the pin shows the player; otherwise the attacker is unknown
        // and null brings up the placeholder.
        if (sector.IsBattleActive())
        {
            attackerPin?.SetActive(true);
            if (background != null) background.Color = Colors.Green;
            attackerPin?.SetData(OwnBattle(map, sector.sectorID) != null ? Models.user : null);
            return;
        }
        attackerPin?.SetActive(false);
        if (background != null) background.Color = GroupWarRules.SectorColor(sector, club);
        var label = GroupWarRules.Label(sector.sectorID);
        if (label != _label && index != null)
        {
            _label = label;
            index.Text = GroupWarLog.LabelText(label);
        }
    }

    /// <summary>
    /// Battles are keyed by sector id; the result is null while the map or its battle table is
    /// missing.
    /// </summary>
    private static Map.ActiveBattle? OwnBattle(Map? map, int sectorID) =>
        map?.activeBattles != null && map.activeBattles.TryGetValue(sectorID, out var b) ? b : null;

    /// <summary>
    /// Does nothing until SetData has supplied a sector. The battle is looked up at the moment of
    /// the tap, so one started since the last redraw is found too.
    /// </summary>
    public void OnButtonClick()
    {
        if (_sector == null) return;
        if (OwnBattle(Models.map, _sector.sectorID) is { } battle) BattleViewHelper.ShowBattlePlay(battle.battleID);
        else detailsPage?.Show(_sector);
    }
}

/// <summary>The panel over the map with a sector's owner, defence and the start of an attack.</summary>
public sealed class GroupWarMapSectorDetailsPage : Component
{
    public const int EventWinStarsMax = 7;
    public const int DefaultRankScore = 1;

    public TitleBar? titleBar;
    public Label? rankPoints, txtOpponentName, txtOpponentGroupName, txtUnitNum, txtOwnerHint;
    public UnitImage[] unitImages = [];
    public Image? rankImage, eliteImage, npcImage;
    /// <summary>The owner's layered avatar, as the profile pages draw it.</summary>
    public tolvApp.social.avatar.ProfileImage? profileImage;
    /// <summary>The attack's loot: the server tells it only with the battle's outcome, so the cells show it as unknown.</summary>
    public ResourceEntity? money, arms, car, jewel, tech;
    public Func<Node, Image>? starTemplate;
    public Node? happeningWinsTx;
    public Sprite? eventWinStarGold, eventWinStarSilver;
    public Button? btnStartBattle, profileButton;

    private Group.GroupWar.Sector? _sector;
    /// <summary>
    /// Created with the first user owner and kept, so later refreshes reuse the star nodes.
    /// </summary>
    private GOPool<Image>? _stars;

    public Group.GroupWar.Sector? Sector => _sector;

    protected override void Awake()
    {
        titleBar?.SetBackButtonCallback(() => Node.SetActive(false));
        titleBar?.SetHomeButtonCallback(() => ViewUtility.Home());
        btnStartBattle?.OnClick.AddListener(OnStartBattleClick);
        profileButton?.OnClick.AddListener(OnProfileClick);
    }

    /// <summary>
    /// The sector is stored and drawn before the node is switched on, because OnEnable only
    /// subscribes and would leave the former sector's contents visible.
    /// </summary>
    public void Show(Group.GroupWar.Sector sector)
    {
        _sector = sector;
        Refresh();
        Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        Group.Changed += Refresh;
        App.Tick += OnTick;
    }

    protected override void OnDisable()
    {
        Group.Changed -= Refresh;
        App.Tick -= OnTick;
    }

    /// <summary>
    /// Redraws the whole panel from the current war; it also runs on Group.Changed, so an owner or
    /// garrison change shows while the panel is open. Without a war or a sector the old picture
    /// stays.
    /// </summary>
    public void Refresh()
    {
        if (Models.group is not { } g || g.groupWar is not { } war || _sector == null) return;
        titleBar?.SetTitle(GroupWarTexts.Get("groupWar.sector.title", "sector", GroupWarRules.Label(_sector.sectorID)));
        // An update may replace the sector objects, so the current one is found again by id; if it
        // is missing, the last known one is kept.
        _sector = Array.Find(war.sectors ?? [], s => s != null && s.sectorID == _sector.sectorID) ?? _sector;
        var kind = GroupWarRules.KindOf(_sector.owner, g);
        // The order matters: an INpcProfile is taken as such only when the rules agree on its
        // kind, and otherwise goes on to the cases below.
        switch (_sector.owner)
        {
            case INpcProfile npc when kind == GroupWarRules.OwnerKind.Npc: Visit(npc); break;
            case IUserProfile user: Visit(user); break;
            default: VisitInvalid(); break;
        }
        // SetAvailability fills the unit cells and returns the number that is printed as the
        // garrison's size.
        if (txtUnitNum != null) txtUnitNum.Text = GroupWarTexts.N0(UnitImage.SetAvailability(unitImages, _sector.units ?? []));
        if (rankPoints != null)
        {
            // A missing boost counts as 1. Halves round to the even number: a factor of 1.5 gives
            // 2 points, and 2.5 gives 2 as well. Owners who are not users are worth 0.
            var factor = Models.effects?.GetEffectFactor("boost.rank") ?? 1f;
            rankPoints.Text = Utilities.ShortNum(_sector.owner is IUserProfile ? (int)MathF.Round(DefaultRankScore * factor, MidpointRounding.ToEven) : 0, false);
        }
        if (btnStartBattle != null) btnStartBattle.Interactable = GroupWarRules.CanAttack(_sector, g);
        FillLootCells();
        OnTick(App.ServerNow);
    }

    /// <summary>
    /// Runs on the clock because the text holds the time since the conquest; an owner that is not
    /// an INpcProfile, including none, uses the user wording.
    /// </summary>
    private void OnTick(DateTime now)
    {
        if (_sector == null || txtOwnerHint == null) return;
        var key = "groupWar.sectorDetails." + (_sector.owner is INpcProfile ? "npc" : "user");
        txtOwnerHint.Text = GroupWarTexts.Get(key, "name", GroupWarTexts.Player(_sector.owner?.name),
            "duration", GroupWarTexts.Span(now - GroupWarTexts.AsUtc(_sector.dtConquer)), "points", GroupWarTexts.N0(_sector.points));
    }

    private void Visit(INpcProfile npc)
    {
        if (txtOpponentName != null) txtOpponentName.Text = GroupWarTexts.Player(npc.name);
        txtOpponentGroupName?.SetActive(false);
        eliteImage?.SetActive(false);
        rankImage?.SetActive(false);
        happeningWinsTx?.SetActive(false);
        if (npcImage != null)
        {
            if (ResourceHolder.IsPrepared)
            {
                // A faction without a picture is logged and swallowed, so that the rest of the
                // panel is still filled.
                try { npcImage.SetAssetSprite(ResourceHolder.FactionBossSprites.GetReference(npc.faction.ToFactionType())); }
                catch (KeyNotFoundException) { GroupWarMapSector.Once.Warning("no boss picture for faction " + tolvApp.core.ServerText.ForLog(npc.faction)); }
            }
            npcImage.SetActive(true);
        }
        profileImage?.SetActive(false);
    }

    private void Visit(IUserProfile user)
    {
        if (txtOpponentName != null) txtOpponentName.Text = GroupWarTexts.Player(user.name);
        txtOpponentGroupName?.SetActive(user.group != null);
        if (user.group != null && txtOpponentGroupName != null)
            txtOpponentGroupName.Text = UserHelpers.GroupRankText(user) + " " + GroupWarTexts.Player(user.group.name);
        npcImage?.SetActive(false);
        // A profile without a look would keep the earlier owner's picture: none is shown then.
        profileImage?.SetActive(user.image != null);
        if (user.image != null) profileImage?.SetData(user);
        eliteImage?.SetActive(UserHelpers.IsElite(user));
        if (rankImage != null)
        {
            rankImage.SetActive(true);
            rankImage.Sprite = UserHelpers.RankIcon(user) as Sprite;
        }
        happeningWinsTx?.SetActive(true);
        if (starTemplate != null && happeningWinsTx != null)
        {
            _stars ??= new GOPool<Image>(starTemplate, "star");
            using var adder = _stars.Adder();
            foreach (var gold in GroupWarRules.Stars(UserHelpers.HappeningWins(user), EventWinStarsMax))
                adder.AddTo(happeningWinsTx).Sprite = gold ? eventWinStarGold : eventWinStarSilver;
        }
    }

    // A club or the administrator never holds a sector; such data is drawn as an unknown owner.
    private void VisitInvalid()
    {
        if (txtOpponentName != null) txtOpponentName.Text = GroupWarTexts.Player(_sector?.owner?.name);
        txtOpponentGroupName?.SetActive(false);
        eliteImage?.SetActive(false);
        rankImage?.SetActive(false);
        happeningWinsTx?.SetActive(false);
        npcImage?.SetActive(false);
        profileImage?.SetActive(false);
    }

    /// <summary>
    /// The icon is set only once the resources are prepared and know the ware; the question mark is
    /// written either way.
    /// </summary>
    private void FillLootCells()
    {
        Fill(money, "money");
        Fill(arms, "arms");
        Fill(car, "car");
        Fill(jewel, "jewel");
        Fill(tech, "tech");

        static void Fill(ResourceEntity? cell, string ware)
        {
            if (cell == null) return;
            if (ResourceHolder.IsPrepared && ResourceHolder.ResourcesNamed.ContainsKey(ware)) cell.SetImage(ResourceHolder.ResourcesNamed[ware]);
            cell.SetText("?");
        }
    }

    public int StarCount => _stars?.Count ?? 0;
    /// <summary>
    /// Inactive stars are left out, since the pool may hold nodes that are not in use.
    /// </summary>
    public int GoldStarCount => _stars?.Count(s => s.Node.ActiveSelf && ReferenceEquals(s.Sprite, eventWinStarGold)) ?? 0;

    private void OnProfileClick()
    {
        if (_sector?.owner is IUserProfile user) UserHelpers.DisplayProfile(user);
    }

    private void OnStartBattleClick()
    {
        if (_sector == null || btnStartBattle is not { Interactable: true }) return;
        // The rule is asked again with the current club, because the button's state dates from the
        // last Refresh and the sector may have changed since.
        if (Models.group is not { } g || !GroupWarRules.CanAttack(_sector, g)) return;
        Node.SetActive(false);
        Sound.BUTTON.Play();
        BattleViewHelper.ApplyBattleStart(new BattleTargetModel(_sector), null);
    }
}
