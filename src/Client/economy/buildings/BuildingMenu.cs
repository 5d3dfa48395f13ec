/*
 * Drives the one panel that opens over a tapped building. Build lays the panel out and leaves it
 * inactive; Show stores the building type, activates the node and fills the title and buttons from
 * Models.town. While the component is enabled, Town.Changed runs Show again with the stored type,
 * so the level and the look of the info button follow the model. The info and outpost handlers
 * read that same type at the moment of the click. GroupNoChurchStep is the hint Show queues for
 * the church.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.bikes;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>The menu over a tapped building: its name and level, the way to its upgrade page, and its own function.</summary>
public sealed class BuildingMenu : Component
{
    public Label? _textTitle;
    /// <summary>
    /// Build assigns these in its AddComponent callback. Awake skips a button that is still null,
    /// so a button assigned after Awake gets no listener.
    /// </summary>
    public Button? _btnInfo, _btnBarracks, _btnDefense, _btnTraining, _btnOutpost, _btnGroup, _btnBikeBuilder;
    private string _type = "";
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added; a fresh lambda
    /// in each would never match.
    /// </summary>
    private Action? _onTown;

    public string BuildingType => _type;

    protected override void Awake()
    {
        _onTown = () =>
        {
            // The type is empty until the first Show, and a town change before then must not
            // activate the panel.
            if (_type.Length > 0) Show(_type);
        };
        _btnInfo?.OnClick.AddListener(OnBuildingInfoClick);
        _btnBarracks?.OnClick.AddListener(() => Open(new FullscreenItem<RecruitUnitsPage>()));
        _btnDefense?.OnClick.AddListener(() =>
        {
            Sound.WINDOW_OPEN.Play();
            HeadUpDisplayController.ShowDefense();
        });
        _btnTraining?.OnClick.AddListener(() => Open(new FullscreenItem<Training>()));
        _btnOutpost?.OnClick.AddListener(OnOutpostClick);
        _btnGroup?.OnClick.AddListener(() => HudPorts.Current.OpenClub());
        // The bike is read at the click, not when the listener is added, so a bike changed since
        // then is respected; without a user the name is empty.
        _btnBikeBuilder?.OnClick.AddListener(() => Open(Garage.ItemFor(Models.user?.bike ?? "", "")));
    }

    protected override void OnEnable() => Town.Changed += _onTown;

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void Show(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Stored before activation, because enabling the component subscribes a handler that shows
        // whatever type is stored.
        _type = type;
        if (type == "church")
        {
            Feedback.AddTutorialStep(new GroupNoChurchStep());
            Feedback.MaybeShowTutorial();
        }
        Node.SetActive(true);
        var town = Models.town;
        var building = town?.buildings.GetValueOrDefault(type);
        // A missing building does not stop the panel: the title falls back to the raw type, the
        // info button is dimmed, and the function buttons are still chosen from the type alone.
        if (building == null)
        {
            Debug.LogWarning("building menu: the town holds no building " + type);
            if (_textTitle != null) _textTitle.Text = type.NoParse();
        }
        else if (_textTitle != null)
            _textTitle.Text = building.GetName() + " (" + Localization.Text("level") + " " + building.level.ToString(CultureInfo.InvariantCulture) + ")";
        if (_btnInfo?.TargetGraphic is { } info)
            Colors.SetAlpha(info, InfoAlpha(town, building));
        _btnBarracks?.Node.SetActive(type == "barracks");
        _btnDefense?.Node.SetActive(type == "defense");
        _btnTraining?.Node.SetActive(type == "gym");
        _btnOutpost?.Node.SetActive(WareTypes.ILLEGAL.Contains(type));
        _btnGroup?.Node.SetActive(type == "church");
        _btnBikeBuilder?.Node.SetActive(type == "garage");
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>Full while the building can be or is being upgraded; half when something stands in the way.</summary>
    public static float InfoAlpha(Town? town, Town.Building? building)
    {
        // Comparing with true makes a null Models.con count as "not contained", so missing
        // configuration gives 0.5 just as an unknown building type does.
        if (town == null || building == null || Models.con?.buildings.ContainsKey(building.type) != true) return 0.5f;
        return town.MayUpgrade(building) is Town.FailureReason.None or Town.FailureReason.Upgrading ? 1f : 0.5f;
    }

    private void OnBuildingInfoClick()
    {
        if (_type.Length > 0) ViewUtility.ApplyState(BuildingUpgradePage.CreateViewUtilityState(_type), TransitionFlags.None);
    }

    private void OnOutpostClick()
    {
        // The shop type is translated to its ware first; a type without an entry opens nothing.
        if (!Constants.Outpost.SHOP_TO_WARETYPE.TryGetValue(_type, out var ware)) return;
        Open(new FullscreenItem<Outposts>(o => o.SetType(ware)));
    }

    private static void Open(IHistoryItem item) => ViewUtility.ApplyState(new ViewUtilityState(item), TransitionFlags.None);

    /// <summary>The panel at the foot of the town, inactive until a building is tapped.</summary>
    public static BuildingMenu Build(Node parent, float y)
    {
        var rt = PageKit.At(parent, "BuildingMenu", new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(760, 120));
        PageKit.Fill(rt, new Color(30, 34, 48, 235), raycast: true);
        var titleBox = PageKit.At(rt.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(720, 40));
        var title = PageKit.Text(titleBox, "", 26, Colors.White);
        Button Btn(string name, string key, float x, Color colour) =>
            PageKit.Button(rt.Node, name, new Vector2(0.5f, 0), new Vector2(x, 38), new Vector2(200, 56), PageKit.Localized(key), colour);
        var menu = rt.Node.AddComponent<BuildingMenu>(m =>
        {
            m._textTitle = title;
            m._btnInfo = Btn("Info", "buildingMenu.info", -110, new Color(70, 110, 170));
            var f = new Color(70, 150, 90);
            // The function buttons all sit at x 110, so Show has to leave at most one active. The
            // info button at -110 is 220 away, which leaves a gap of 20 beside a width of 200.
            m._btnBarracks = Btn("Barracks", "buildingMenu.recruit", 110, f);
            m._btnDefense = Btn("Defense", "buildingMenu.defense", 110, f);
            m._btnTraining = Btn("Training", "buildingMenu.training", 110, f);
            m._btnOutpost = Btn("Outpost", "buildingMenu.outpost", 110, f);
            m._btnGroup = Btn("Group", "buildingMenu.group", 110, f);
            m._btnBikeBuilder = Btn("BikeBuilder", "buildingMenu.bikeBuilder", 110, f);
        });
        rt.Node.SetActive(false);
        return menu;
    }
}

/// <summary>The hint for a player without a club who opens the church.</summary>
public sealed class GroupNoChurchStep : ATutorialStep
{
    public GroupNoChurchStep() : base("GroupNoChurchStep", "tutorial.groupNoChurch") { }
}
