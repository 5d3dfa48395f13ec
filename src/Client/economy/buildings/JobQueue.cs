using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>The order and the figures of the job list, apart from its widgets.</summary>
public static class JobOrder
{
    /// <summary>Recruiting jobs first, then the others; each group by end time; ties keep the queue's order.</summary>
    public static List<Town.NextEntry> Sorted(IEnumerable<Town.NextEntry> jobs)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        return jobs.Select((j, i) => (j, i))
            .OrderBy(x => x.j.clazz == Town.NextEntry.Clazz.unitBattle ? 0 : 1)
            .ThenBy(x => x.j.dtEnd)
            .ThenBy(x => x.i)
            .Select(x => x.j)
            .ToList();
    }

    /// <summary>The row's value text: the level a building reaches, or the units still to come.</summary>
    public static string ValueText(Town.NextEntry job) => job.clazz switch
    {
        Town.NextEntry.Clazz.building => Localization.Text("nextListValue_building", "value", job.num),
        Town.NextEntry.Clazz.unitBattle or Town.NextEntry.Clazz.unitDefense => Localization.Text("nextListValue_" + job.clazz, "value", job.GetNumLeft()),
        _ => "",
    };
}

/// <summary>One running job: what it is, its countdown and share done, and the ways to finish it or open its page.</summary>
public sealed class NextListItem : Component
{
    public Image? icon;
    public Label? iconText, percentText, textType, textValue, textCountdown;
    public Button? detailsButton, buttonComplete;
    private Town.NextEntry? _next;
    private Action<DateTime>? _tick;

    public Town.NextEntry? Job => _next;

    protected override void Awake()
    {
        _tick = OnTick;
        buttonComplete?.OnClick.AddListener(Complete);
        detailsButton?.OnClick.AddListener(OpenDetails);
    }

    protected override void OnEnable() => App.Tick += _tick;

    protected override void OnDisable() => App.Tick -= _tick;

    public void SetData(Town.NextEntry next)
    {
        _next = next ?? throw new ArgumentNullException(nameof(next));
        var isBuilding = next.clazz == Town.NextEntry.Clazz.building;
        if (icon != null) icon.Color = isBuilding ? new Engine.Color(90, 96, 120) : Colors.MidRed;
        if (!isBuilding && iconText != null) iconText.Text = Localization.Text("units");
        else if (isBuilding && BuildingPicture.Show(icon, iconText, next.type) && icon != null) icon.Color = Engine.Color.White;
        if (textType != null) textType.Text = isBuilding ? Localization.Text("building." + next.type + ".name") : Localization.Text("units");
        if (textValue != null) textValue.Text = JobOrder.ValueText(next);
        OnTick(App.ServerNow);
    }

    public void OnTick(DateTime serverNow)
    {
        if (_next == null) return;
        var (remaining, percent) = JobProgress.Of(_next, serverNow);
        if (textCountdown != null) textCountdown.Text = Utilities.FormatTime(remaining);
        if (percentText != null) percentText.Text = percent.ToString("P0", CultureInfo.CurrentCulture);
    }

    public void Complete()
    {
        if (_next == null || buttonComplete is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        Dialog.ConfirmBuy(_next.GetCompletionCoins(), 0, new FinishNext(new ActionButton(buttonComplete), _next.nextID));
    }

    private void OpenDetails()
    {
        if (_next == null) return;
        ViewUtility.ApplyState(JobPage(_next), TransitionFlags.None);
    }

    /// <summary>Units lead to recruiting, town buildings to their page, outpost buildings to their outpost.</summary>
    public static ViewUtilityState JobPage(Town.NextEntry job)
    {
        if (job.clazz != Town.NextEntry.Clazz.building) return new ViewUtilityState(new FullscreenItem<RecruitUnitsPage>());
        var location = Models.con?.buildings.GetValueOrDefault(job.type)?.location;
        if (location == null) Debug.LogWarning("job list: no configuration for the building " + job.type);
        // The location names a ware or a district of the city ("industry", "harbour", "market"); an outpost
        // building belongs to its ware either way.
        var ware = location != null && WareTypes.ILLEGAL.Contains(location) ? location
            : location is null or "town" ? null : Constants.Outpost.WareOfBuilding(job.type);
        if (ware == null) return BuildingUpgradePage.CreateViewUtilityState(job.type);
        return new ViewUtilityState(new FullscreenItem<Outposts>(o => o.SetType(ware)));
    }
}

/// <summary>The list of the town's running jobs; it goes home once the last one ends.</summary>
public sealed class NextListPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public NextListItem? template;
    public RectTransform? itemContainer;
    private readonly List<NextListItem> _rows = [];
    private Action? _onTown;

    public IReadOnlyList<NextListItem> Rows => _rows;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(Localization.Text("nextList"));
        _onTown = OnTownChanged;
        template?.Node.SetActive(false);
    }

    protected override void OnEnable() => Town.Changed += _onTown;

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void OnTownChanged()
    {
        var town = Models.town;
        if (town == null || town.next.Count == 0)
        {
            if (Node.ActiveInHierarchy) ViewUtility.Home();
            return;
        }
        var sorted = JobOrder.Sorted(town.next.Values);
        for (var i = 0; i < sorted.Count; i++)
        {
            if (i == _rows.Count)
            {
                if (template == null || itemContainer == null) return;
                var row = NodeCopy.Instantiate(template, itemContainer.Node);
                row.Node.Name = "Job" + i;
                _rows.Add(row);
            }
            _rows[i].Node.SetActive(true);
            _rows[i].SetData(sorted[i]);
        }
        for (var i = sorted.Count; i < _rows.Count; i++) _rows[i].Node.SetActive(false);
    }
}

/// <summary>The display's button to the job list, with the number of running jobs.</summary>
public sealed class NextlistToggler : Component
{
    public Button? _buttonNextlist;
    public Label? _nextItemCount;
    private Action? _onTown;

    protected override void Awake()
    {
        _onTown = Refresh;
        _buttonNextlist?.OnClick.AddListener(() => ViewUtility.ApplyState(new FullscreenItem<NextListPage>(), TransitionFlags.None));
    }

    protected override void OnEnable() => Town.Changed += _onTown;

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void Refresh()
    {
        var count = Models.town?.next.Count ?? 0;
        _buttonNextlist?.Node.SetActive(count > 0);
        if (_nextItemCount != null) _nextItemCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
