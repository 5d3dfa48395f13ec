using System.Numerics;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.town;

/// <summary>One lot of the stage: a building type's shell, built or in ruins, and its door way point.</summary>
public sealed class BuildingLot
{
    public required Node node;
    public required Vector3 position;
    public required CitizenWayPoint door;
    public string? type;
    public Node? built;
    public Node? ruin;

    public bool IsBuilt => built is { ActiveSelf: true };

    public void SetBuilt(bool isBuilt)
    {
        built?.SetActive(isBuilt);
        ruin?.SetActive(!isBuilt);
    }
}

/// <summary>
/// The stage's root: puts a shell on a lot for every building type of the town model, shows each built or
/// in ruins, re-combines the static meshes and re-seeds the citizens when the built buildings change.
/// Stands in for the town view's own redraw until that exists.
/// </summary>
public sealed class TownStage : Component
{
    public CitizenSystemController? citizenSystem;
    public MeshCombiner? meshCombiner;
    public TownCameraController? cameraController;
    public readonly List<BuildingLot> lots = new();
    /// <summary>Builds the shells of a type on a lot (set by the builder).</summary>
    public Action<BuildingLot, string>? buildShell;
    private string[]? _prevBuilt;
    private bool _cameraPlaced;
    private string? _lastNotice;

    public IReadOnlyList<string> PrevBuilt => _prevBuilt ?? [];

    /// <summary>Set when the town view draws the lots: the stage then leaves the redraw to it.</summary>
    public bool viewDriven;

    private bool _started;

    protected override void OnEnable()
    {
        Models.AddListener(Models.Types.town, OnTownChanged);
        if (_started) OnTownChanged();
    }

    // After the whole stage is switched on: the combiner sees only active renderers.
    protected override void Start()
    {
        _started = true;
        OnTownChanged();
        if (!_cameraPlaced && !viewDriven && cameraController?.zoomCamera != null)
        {
            _cameraPlaced = true;
            cameraController.SetCamera(cameraController.zoomCamera);
            cameraController.SetZoomCameraStateImmediately(TownCameraController.DefaultState);
        }
    }

    protected override void OnDisable() => Models.RemoveListener(OnTownChanged);

    public void OnTownChanged()
    {
        // The model replays itself to a new listener; before the whole stage is on, that waits for Start.
        if (!_started || viewDriven) return;
        var town = Models.town;
        if (town == null) Notice("town stage: there is no town model yet, so every lot shows a ruin");
        else if (town.buildings.Count == 0) Notice("town stage: the town has no buildings, so every lot shows a ruin");
        var built = new List<string>();
        var levels = 0;
        if (town != null)
        {
            foreach (var (type, b) in town.buildings)
            {
                if (b == null) continue;
                EnsureLot(type);
                levels += b.level;
                if (b.level > 0) built.Add(type);
            }
        }
        foreach (var lot in lots) lot.SetBuilt(lot.type != null && built.Contains(lot.type));
        built.Sort(StringComparer.Ordinal);
        if (_prevBuilt != null && _prevBuilt.SequenceEqual(built)) return;
        _prevBuilt = built.ToArray();
        meshCombiner?.Combine();
        citizenSystem?.SetBuildings(built, levels);
    }

    /// <summary>The lot of a building type, given a shell on the first free lot when it has none yet.</summary>
    public BuildingLot? AssignLot(string type)
    {
        EnsureLot(type);
        return lots.FirstOrDefault(l => l.type == type);
    }

    private void EnsureLot(string type)
    {
        foreach (var l in lots) if (l.type == type) return;
        foreach (var l in lots)
        {
            if (l.type != null) continue;
            l.type = type;
            l.node.Tag = type;
            l.node.Name = "Building " + type;
            l.door.requiredBuilding = type;
            buildShell?.Invoke(l, type);
            return;
        }
        Notice("town stage: no free lot for building " + type);
    }

    private void Notice(string text)
    {
        if (_lastNotice == text) return;
        _lastNotice = text;
        Debug.LogWarning(text);
    }
}
