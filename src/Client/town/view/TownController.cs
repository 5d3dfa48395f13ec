/*
 * Runs the town scene by turning model, map and group changes into calls on buildings, partners,
 * decorations and materials. Awake creates the handlers that OnEnable subscribes, so it has to
 * come first. For the own town, OnUserTownWaresChanged redraws what the given type flags name.
 * VisitTown sets the visit flag, which makes that method return early, and shows a profile's town
 * until ResetTownVisit brings the own one back. Both ways reach MaybeCombine, which merges meshes
 * and seeds citizens when the shown content has changed.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.town;

/// <summary>
/// Root of the town scene: shows the own town from the models, or a frozen copy of another town (a visit,
/// a town battle, the intro); routes taps on buildings, partners and decorations to the display and pages,
/// and owns the town's view states.
/// </summary>
public sealed partial class TownController : AView, IPointerClickHandler
{
    public const int RedrawAll = 27;
    private sealed class RunState { public TownController? Value; }
    private static RunState S => RunStates.Of<RunState>();

    public static TownController? Instance { get => S.Value; private set => S.Value = value; }

    public ProfileMaterialsEntry ownerProfileMaterials = new();
    public List<BuildingController> buildingList = new();
    public List<PartnerController> partners = new();
    public RightHandController? rightHandController;
    public Node? groupLogoCanvas;
    public SimpleGroupImage? groupImage;
    public CitizenSystemController? citizenSystem;
    public TownCameraController? cameraController;
    public List<DecorationController?> townDecorations = new();
    public FlagDecorationController? flagDecorations;
    public MeshCombiner? meshCombiner;
    public tolvApp.battle.TownBattleController? battleController;

    private Dictionary<string, BuildingController>? _buildings;
    private Dictionary<string, WareBuildingController>? _wareBuildings;
    private Dictionary<string, TransportBuildingController>? _transportBuildings;
    private string? _selectedBuilding;
    private PartnerController? _selectedPartner;
    private IUserProfileable? _townOwner;
    private bool _visitMode;
    private bool _interactable = true;
    // Null until the first combine: a town whose lists start empty is combined too.
    private int[]? prevTownDecorations;
    private string[]? prevBuiltBuildings;
    private string[]? prevShownBuilt;
    private bool _combineQueued;
    /// <summary>
    /// The visitable decorations shown in the own town, filled by UpdateActiveTownDecorations. A
    /// visit leaves this list alone and adjusts its icons directly.
    /// </summary>
    private readonly List<VisitableDecorationController> _activeVisitableTownDecorations = new();
    /// <summary>
    /// Building types already warned about, so repeated redraws log one warning for each.
    /// </summary>
    private readonly HashSet<string> _missingSaid = new(StringComparer.Ordinal);
    private Action? _onMap, _onGroup;
    private Action<Models.Types>? _onModels;

    public TownController() => shouldBeActiveScene = false;

    /// <summary>
    /// Taps are also refused while the camera is blending; a town without a camera controller
    /// counts as not blending.
    /// </summary>
    public bool IsInteractable => _interactable && cameraController?.IsBlending() != true;
    public bool IsVisitMode => _visitMode;
    public string? SelectedBuilding => _selectedBuilding;
    public PartnerController? SelectedPartner => _selectedPartner;
    public IReadOnlyList<VisitableDecorationController> ActiveVisitableTownDecorations => _activeVisitableTownDecorations;
    /// <summary>How often the town was combined (meshes and citizens re-seeded).</summary>
    public int CombineCount { get; private set; }

    /// <summary>
    /// Built on first use and then kept, so a building added to buildingList later is not found
    /// here. Two buildings of the same type make ToDictionary throw.
    /// </summary>
    public Dictionary<string, BuildingController> Buildings => _buildings ??= buildingList.ToDictionary(b => b.BuildingType, StringComparer.Ordinal);
    public Dictionary<string, WareBuildingController> WareBuildings => _wareBuildings ??=
        buildingList.OfType<WareBuildingController>().ToDictionary(b => b.BuildingType, StringComparer.Ordinal);
    public Dictionary<string, TransportBuildingController> TransportBuildings => _transportBuildings ??=
        buildingList.OfType<TransportBuildingController>().ToDictionary(b => b.BuildingType, StringComparer.Ordinal);

    protected override void Awake()
    {
        Instance = this;
        _onMap = OnMapChanged;
        _onGroup = OnGroupChanged;
        _onModels = OnUserTownWaresChanged;
        foreach (var b in buildingList) b.Clicked += OnBuildingClicked;
        flagDecorations?.Init();
        foreach (var d in townDecorations)
        {
            if (d == null) continue;
            d.Init();
            if (d is VisitableDecorationController v) v.Clicked += OnDecorationClicked;
        }
        foreach (var p in partners) p.Clicked += OnPartnerClicked;
        if (rightHandController != null) rightHandController.Clicked += UnselectAllInteractables;
    }

    protected override void OnDestroy()
    {
        // Another town may have taken the place in its Awake by now, and its entry must not be
        // cleared.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        Map.Changed += _onMap;
        Group.Changed += _onGroup;
        Models.AddListener(Models.Types.user | Models.Types.town | Models.Types.wares, _onModels!);
    }

    protected override void OnDisable()
    {
        Map.Changed -= _onMap;
        Group.Changed -= _onGroup;
        Models.RemoveListener(_onModels!);
        UnselectAllInteractables();
    }

    private static bool Feature(GameFeature f) => Models.con?.game.HasFeature(f) == true;

    // ---- redraw -----------------------------------------------------------------------------------------

    public void OnUserTownWaresChanged(Models.Types types)
    {
        // A visited town is a frozen copy; model changes of the own town must not draw over it.
        // ResetTownVisit catches up with a full redraw.
        if (_visitMode) return;
        if (types.Has(Models.Types.town))
        {
            RefreshDisplay(Models.town?.buildings);
            HudPorts.Current.OfferTownHints();
        }
        if (types.Has(Models.Types.user) && Models.user is { } user)
        {
            _townOwner = user;
            UpdateActiveTownDecorations(user);
        }
        if (types.Has(Models.Types.town | Models.Types.wares))
        {
            // A ware building the town model lacks has no amount to show, so its icon is hidden.
            foreach (var (type, w) in WareBuildings)
                if (IsKnown(type)) w.AdjustWaresIcon(type);
                else w.waresIcon?.Node.SetActive(false);
            if (Feature(GameFeature.partners) && Models.town is { } town)
                foreach (var p in partners) p.Refresh(town);
            // Fills the list when it is still empty, for instance because the last user change
            // came while the feature was off.
            if (_activeVisitableTownDecorations.Count == 0 && _townOwner != null) UpdateActiveTownDecorations(_townOwner);
        }
        // Comes after the list of active decorations has been renewed, because it walks that list.
        AdjustAllWaresIcons();
        // Comes last: MaybeCombine compares which building nodes are active, and RefreshDisplay
        // has to have switched them first.
        if (types.Has(Models.Types.user | Models.Types.town) && Models.user is { } u) MaybeCombine(u);
    }

    /// <summary>
    /// A type whose record is null counts as unknown, just like a missing key.
    /// </summary>
    private bool IsKnown(string type) => Models.town?.buildings.GetValueOrDefault(type) != null;

    /// <summary>Every building from its town record; one the town lacks is a ruin without icons.</summary>
    public void RefreshDisplay(Dictionary<string, Town.Building>? buildings)
    {
        // A building leaves its round early once SetData succeeds; every other case falls through
        // to the ruin below. A null dictionary therefore turns all buildings into ruins.
        foreach (var b in buildingList)
        {
            var type = b.BuildingType;
            var record = buildings?.GetValueOrDefault(type);
            if (record != null && Models.con?.buildings.ContainsKey(type) != true)
                SayMissing(type, "has no configuration record");
            else if (record != null)
            {
                // Caught for each building, so one record without its configuration does not stop
                // the rest from being drawn.
                try
                {
                    b.SetData(record);
                    continue;
                }
                catch (KeyNotFoundException e)
                {
                    // A record without its configuration: shown as a ruin like a missing one.
                    SayMissing(type, "has no configuration record (" + e.Message + ")");
                }
            }
            else SayMissing(type, "is not in the town model");
            b.ShowMissing();
            if (b is WareBuildingController w) w.waresIcon?.Node.SetActive(false);
            if (b is TransportBuildingController t) t.waresIcon?.Node.SetActive(false);
        }
    }

    private void SayMissing(string type, string why)
    {
        if (_missingSaid.Add(type)) Debug.LogWarning("town: building " + type + " " + why + ", so it shows as a ruin without icons");
    }

    public void UpdateActiveTownDecorations(IUserProfileable owner)
    {
        // Cleared before the feature check, so no decoration stays active after the feature is
        // switched off.
        _activeVisitableTownDecorations.Clear();
        if (!Feature(GameFeature.decorations)) return;
        flagDecorations?.HandleUser(owner);
        foreach (var d in townDecorations)
        {
            if (d == null)
            {
                Debug.LogWarning("townDecorations contains null decoration");
                continue;
            }
            // MaybeShow stands first because it also switches the nodes; the other way round,
            // plain decorations would never be updated.
            if (d.MaybeShow(owner) && d is VisitableDecorationController v) _activeVisitableTownDecorations.Add(v);
        }
    }

    public void AdjustAllWaresIcons()
    {
        if (!Feature(GameFeature.decorations)) return;
        var waiting = Models.wares?.decorations;
        // Waiting wares are keyed by the decoration's position, not its id. No entry reads as 0,
        // which hides the icon.
        foreach (var v in _activeVisitableTownDecorations)
            v.AdjustWaresIcon(waiting?.GetValueOrDefault(v.GetPosition()) ?? 0);
    }

    public void OnMapChanged()
    {
        foreach (var (type, t) in TransportBuildings)
        {
            Map.Transport? transport = null;
            // Stays null when the building has no ware type or the map has no transport for it,
            // and the icon is adjusted with that null.
            if (Constants.Outpost.SHOP_TO_WARETYPE.TryGetValue(type, out var ware)) transport = Models.map?.transports.GetValueOrDefault(ware);
            // A transport is withheld while its building is a ruin in the town model, and the
            // mismatch is logged.
            if (transport != null && !IsKnown(type))
            {
                SayMissing(type, "is not in the town model");
                transport = null;
            }
            t.AdjustTransportIcon(transport);
        }
    }

    public void OnGroupChanged()
    {
        if (_visitMode) return;
        // The own town takes the club's look when the user has a group and its model is loaded;
        // until both hold it stays neutral.
        if (Models.user?.hasGroup == true && Models.group is { } g) ShowAsGroupTown(g);
        else ShowAsNeutralTown();
    }

    private void ShowAsGroupTown(IGroupProfile group)
    {
        ownerProfileMaterials.Visit(group);
        if (group.image is { } image) groupImage?.SetData(image);
        groupLogoCanvas?.SetActive(group.image != null);
    }

    private void ShowAsNeutralTown()
    {
        ownerProfileMaterials.SetDefault();
        groupLogoCanvas?.SetActive(false);
    }

    // ---- other towns --------------------------------------------------------------------------------------

    public void VisitTown(IUserProfileable profile, bool interactable)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _visitMode = true;
        _interactable = interactable;
        cameraController?.IgnoreLayers(TownCameraController.IgnoreDuringVisitLayer, TownCameraController.IgnoreDuringVisitAndIntroLayer);
        if (profile.group is { } g) ShowAsGroupTown(g);
        else ShowAsNeutralTown();
        if (profile.builtBuildings == null) Debug.LogWarning("town of user " + profile.userID + " comes without built buildings: every building shows as a ruin");
        if (profile.townDecorations == null) Debug.LogWarning("town of user " + profile.userID + " comes without decorations: none shows");
        var built = profile.builtBuildings ?? [];
        // A visited building is just built or not, judged by the profile's list, since a profile
        // carries no building records here.
        foreach (var b in buildingList) b.SetSimple(Array.IndexOf(built, b.BuildingType) >= 0);
        DecorateTown(profile);
        // Runs after buildings and decorations have been switched, because it compares the nodes
        // now active.
        MaybeCombine(profile);
        // Buildings and partners are locked on every visit. Decorations can still be tapped if the
        // visit is interactable, because OnDecorationClicked does not test the visit flag.
        LockAllInteractables();
    }

    /// <summary>
    /// The counterpart of UpdateActiveTownDecorations for a visit: it shows visit icons instead of
    /// wares icons and does not touch the active list.
    /// </summary>
    public void DecorateTown(IUserProfileable profile)
    {
        if (!Feature(GameFeature.decorations)) return;
        flagDecorations?.HandleUser(profile);
        foreach (var d in townDecorations)
        {
            if (d == null) continue;
            if (d.MaybeShow(profile) && d is VisitableDecorationController v) v.AdjustVisitIcon(_interactable);
        }
    }

    public void ResetTownVisit()
    {
        if (!_visitMode) return;
        // Has to be cleared before the two redraws below, as both return at once while it is set.
        _visitMode = false;
        _interactable = true;
        cameraController?.UnignoreLayers(TownCameraController.IgnoreDuringVisitLayer, TownCameraController.IgnoreDuringVisitAndIntroLayer);
        OnGroupChanged();
        OnUserTownWaresChanged((Models.Types)RedrawAll);
        UnlockAllInteractables();
    }

    public void PrepareForIntro(bool introRunning, bool mainBuildingBuilt)
    {
        // Ending the intro is the same as ending a visit, because the frozen town is shown through
        // VisitTown.
        if (!introRunning)
        {
            ResetTownVisit();
            return;
        }
        var user = Models.user;
        if (user == null) return;
        IUserProfileable u = user;
        // With mainBuildingBuilt false, the main building is left out of the list, so VisitTown
        // draws it as a ruin while the other built ones stand.
        var built = user.builtBuildings.Where(b => mainBuildingBuilt || b != Constants.Building.BuildingTypeMain).ToArray();
        var profile = new UserProfileable
        {
            name = user.name, userID = user.userID, rank = user.rank, image = user.image, group = u.group, groupRank = u.groupRank,
            iteration = user.iteration, bike = user.bike, townDecorations = user.townDecorations, friendStatus = FriendStatus.none,
            townVisits = new Dictionary<string, DateTime>(StringComparer.Ordinal), builtBuildings = built,
        };
        VisitTown(profile, false);
        // VisitTown has just ignored both layers. The intro needs the visit-only layer back, so
        // just the layer shared by visit and intro stays ignored.
        cameraController?.UnignoreLayers(TownCameraController.IgnoreDuringVisitLayer);
    }

    /// <summary>Combines again only when the shown buildings or decorations differ from the last ones.</summary>
    public void MaybeCombine(IUserProfileable profile)
    {
        // Null lists become empty ones, so the remembered arrays are null just until the first
        // combine.
        var built = profile.builtBuildings ?? [];
        var decorations = profile.townDecorations ?? [];
        // The own town shows its town model's buildings, which can change while the profile's list stays.
        var shown = ShownBuilt();
        if (prevBuiltBuildings != null && prevTownDecorations != null && prevShownBuilt != null
            && ContentEquals(built, prevBuiltBuildings) && ContentEquals(decorations, prevTownDecorations) && ContentEquals(shown, prevShownBuilt)) return;
        if (meshCombiner is { } combiner && !combiner.Node.ActiveInHierarchy)
        {
            // Switching on, the town's components hear the models before the pieces under them are on,
            // and a combiner finds nothing to merge: combine once the switch-on is done.
            if (!_combineQueued)
            {
                // Calls made while one is queued add no second entry; the queued one uses the
                // profile of the call that queued it.
                _combineQueued = true;
                Runtime.Current.Queue.Post(() =>
                {
                    _combineQueued = false;
                    // The town may have been destroyed or switched off before the queue runs, so
                    // both are checked again.
                    if (IsAlive && combiner.Node.ActiveInHierarchy) MaybeCombine(profile);
                });
            }
            // Returns without storing the lists, so the queued call does not take the town for
            // unchanged.
            return;
        }
        CombineCount++;
        meshCombiner?.Combine();
        // The own town passes the sum of its building levels, so levels 3 and 5 and a null record
        // give 8. For another user's town the profile's iteration is passed instead.
        var levels = profile.userID == Models.user?.userID
            ? Models.town?.buildings.Values.Sum(b => b?.level ?? 0) ?? 0
            : profile.iteration;
        citizenSystem?.SetBuildings(built, levels);
        // The profile's arrays are kept by reference, so a replaced array counts as a change, not
        // one edited in place.
        prevTownDecorations = decorations;
        prevBuiltBuildings = built;
        prevShownBuilt = shown;
    }

    /// <summary>
    /// Reads each building's own switch and not its state in the hierarchy, so the result does not
    /// depend on whether a parent is active.
    /// </summary>
    private string[] ShownBuilt()
    {
        var shown = new List<string>(buildingList.Count);
        foreach (var b in buildingList)
            if (b.built is { ActiveSelf: true }) shown.Add(b.BuildingType);
        return shown.ToArray();
    }

    /// <summary>Same length, and as many distinct shared elements as <paramref name="a"/> has: a repeat never equals.</summary>
    public static bool ContentEquals<T>(T[] a, T[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Order does not matter: [1, 2] and [2, 1] share two distinct elements for a length of 2.
        // [1, 2] and [1, 3] share one and differ.
        return a.Length == b.Length && a.Distinct().Intersect(b).Count() == a.Length;
    }

    // ---- selection ------------------------------------------------------------------------------------------

    public void OnBuildingClicked(string type)
    {
        if (!IsInteractable || _visitMode) return;
        // A second tap on the selected building closes its menu again.
        if (_selectedBuilding == type)
        {
            UnselectAllInteractables();
            return;
        }
        Sound.BUTTON.Play();
        // Has to come before the new selection is stored, since it clears the field and hides both
        // menus.
        UnselectAllInteractables();
        _selectedBuilding = type;
        if (Buildings.TryGetValue(type, out var b)) b.Select();
        UiController.headUpDisplay?.ShowBuildingMenu(type);
    }

    public void OnPartnerClicked(PartnerController partner)
    {
        if (!IsInteractable || _visitMode || !Feature(GameFeature.partners)) return;
        // Compared by reference, so a second tap on the same figure ends the selection.
        if (ReferenceEquals(_selectedPartner, partner))
        {
            UnselectAllInteractables();
            return;
        }
        Sound.BUTTON.Play();
        UnselectAllInteractables();
        _selectedPartner = partner;
        partner.Select();
        UiController.headUpDisplay?.ShowPartnerMenu(partner);
    }

    public void OnDecorationClicked(IUserProfileable owner, Constants.TownDecoration decoration)
    {
        if (!IsInteractable || !Feature(GameFeature.decorations)) return;
        Sound.BUTTON.Play();
        // In the own town the tap opens the list of visitors; in another user's town it opens the
        // page for visiting the decoration.
        if (owner.userID == Models.user?.userID)
            ViewUtility.ApplyState(new FullscreenItem<VisitorsPage>(p => p.Init(decoration)), TransitionFlags.None);
        else
            ViewUtility.ApplyState(new FullscreenItem<VisitDecorationPage>(p => p.Init(owner, decoration)), TransitionFlags.None);
    }

    public void UnselectAllInteractables()
    {
        if (_selectedBuilding != null && Buildings.TryGetValue(_selectedBuilding, out var b)) b.Unselect();
        _selectedBuilding = null;
        if (Feature(GameFeature.partners) && _selectedPartner != null)
        {
            _selectedPartner.Unselect();
            _selectedPartner = null;
        }
        var hud = UiController.headUpDisplay;
        // The selection is cleared even without a head-up display; just the menus depend on it.
        if (hud == null) return;
        hud.HideBuildingMenu();
        hud.HidePartnerMenu();
    }

    public void LockAllInteractables()
    {
        foreach (var b in buildingList) b.Lock();
        if (Feature(GameFeature.partners)) foreach (var p in partners) p.Lock();
    }

    public void UnlockAllInteractables()
    {
        foreach (var b in buildingList) b.Unlock();
        if (Feature(GameFeature.partners)) foreach (var p in partners) p.Unlock();
    }

    public void SetInteractable(bool interactable)
    {
        // Set as well as the locks, because decoration and ground taps are checked through
        // IsInteractable and not through a lock.
        _interactable = interactable;
        if (interactable) UnlockAllInteractables();
        else LockAllInteractables();
    }

    public void SetRightHandControllerActive(bool active) => rightHandController?.Node.SetActive(active);

    /// <summary>A tap on the ground ends the selection.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // The end of a drag also arrives as a click and must not close an open menu.
        if (IsInteractable && !eventData.Dragging) UnselectAllInteractables();
    }
}
