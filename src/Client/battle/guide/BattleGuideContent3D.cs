/*
 * Stages a small scripted battle below the loaded scene and films it into a rented render texture
 * that a UI image shows. Enabling the component builds the stage if needed, rents the texture and
 * switches the camera on. Refresh loads one unit model per side; when a load completes, its
 * figures are placed and their animation states are scheduled as waits on a promise timer. CleanUp
 * cancels those waits, destroys the figures and releases both handles, and it runs at the start of
 * Refresh and on disable. The two handle fields also decide which load may still place figures.
 */
using System.Numerics;
using AssetUtility;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Backends;
using Engine.Core;
using Engine.Promises;
using Engine.Rendering;
using Engine.Rig;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;

namespace tolvApp.battle.guide;

/// <summary>One side of the guide's small battle: which unit type, how many, and how many of them fall.</summary>
public struct BattleGuide3DParty
{
    public string unitType;
    /// <summary>
    /// Figures beyond the side's positions are not placed: with five positions, a num of 7 shows 5.
    /// </summary>
    public int num;
    /// <summary>
    /// Counted from the first position on: with num 4 and die 2, the figures at index 0 and 1 fall
    /// while 2 and 3 stop and cheer.
    /// </summary>
    public int die;

    public BattleGuide3DParty(string unitType, int num, int die)
    {
        this.unitType = unitType;
        this.num = num;
        this.die = die;
    }
}

/// <summary>The animation side of a figure in the guide's scene.</summary>
public sealed class BattleGuideUnit : Component
{
    public enum State { Attacks = 0, Die = 1, Idle = 2, Cheer = 3 }

    public Animator? animator;
    public UnitAnimator? unitAnim;
    public string unitType = "";

    /// <summary>
    /// Null until the first state is applied; it is recorded even when there is no animator to show
    /// it.
    /// </summary>
    public State? Last { get; private set; }

    protected override void Awake() => unitAnim?.Seed(Models.user?.userID ?? 0);

    /// <summary>
    /// Maps a state to animator parameters. IsDeath is not reset here, so a figure that has fallen
    /// stays down until Refresh replaces it with a new one.
    /// </summary>
    public void UpdateAnimationState(State state)
    {
        switch (state)
        {
            case State.Attacks:
                animator?.SetBool("IsShooting", true);
                break;
            case State.Die:
                animator?.SetBool("IsShooting", false);
                animator?.SetBool("IsDeath", true);
                break;
            case State.Idle:
                animator?.SetBool("IsShooting", false);
                break;
            case State.Cheer:
                animator?.SetBool("IsShooting", false);
                animator?.SetTrigger("Victory");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        Last = state;
    }

    public void EndShootAnimation() { }

    /// <summary>The battle type of a battle or defence unit type; none for a type the game does not have.</summary>
    public static string? FindTypeByOffenseAndDefense(string? unitType) => unitType switch
    {
        "trooper" or "trooper2" => "trooper",
        "engineer" or "gunner" => "engineer",
        "support" or "support2" => "support",
        "assault" or "assault2" => "assault",
        "recon" or "sniper" => "recon",
        "specops" or "response" => "specops",
        _ => null,
    };
}

/// <summary>
/// The guide's small battle: figures of the guide's own faction shoot at each other; some fall, the others
/// stop and cheer. A camera of its own films it into a render texture that a UI image shows, so the page's
/// texts stay sharp above it.
/// </summary>
public sealed class BattleGuideContent3D : Component
{
    /// <summary>
    /// Seconds counted from the placing of a figure, not from its previous state. The ranges do not
    /// overlap, so each figure attacks (1 to 2), then either falls (6 to 7) or idles (8) and cheers
    /// (9 to 10).
    /// </summary>
    public const float ATTACK_DELAY_MIN = 1, ATTACK_DELAY_MAX = 2, DIE_DELAY_MIN = 6, DIE_DELAY_MAX = 7, IDLE_DELAY = 8, CHEER_DELAY_MIN = 9, CHEER_DELAY_MAX = 10;
    public const int Slots = 5;

    /// <summary>
    /// Empty until EnsureStage fills it. Positions set beforehand are kept, and no stage is built
    /// then.
    /// </summary>
    public Node[] leftPositions = [];
    public Node[] rightPositions = [];
    public Image? renderTextureImage;
    public Camera? cam;
    /// <summary>The timer the figures' waits run on; the app's unless a test gives its own.</summary>
    public PromiseTimer? timer;

    /// <summary>
    /// A wait stays listed after it has run, so the count covers what was scheduled since the last
    /// CleanUp.
    /// </summary>
    private readonly List<IPromise> _promises = new();
    private RenderTextureHandle _tempRenderTexture;
    /// <summary>
    /// Besides owning the loaded model, each handle marks the load its side is waiting for; a
    /// completion with a different handle is ignored.
    /// </summary>
    private AssetHandle<ITemplate>? _attackerHandle, _defenderHandle;
    private readonly Random _random = new();
    private Node? _stage;

    public RenderTextureHandle RenderTexture => _tempRenderTexture;
    public int PendingTimers => _promises.Count;
    /// <summary>The figures of the current parties.</summary>
    public IReadOnlyList<BattleGuideUnit> Units => _units;
    private readonly List<BattleGuideUnit> _units = new();

    /// <summary>
    /// Looked up at each use, so a test's timer has to be set before Refresh: CleanUp cancels on
    /// whichever timer is current at that moment.
    /// </summary>
    private PromiseTimer Timer => timer ?? App.PromiseTimer;

    protected override void OnEnable()
    {
        EnsureStage();
        _stage?.SetActive(true);
        if (cam == null || renderTextureImage == null) return;
        var (w, h) = TextureSize(renderTextureImage.RectTransform);
        // An image without an area, or no running engine, leaves the texture unset and the camera
        // off; OnDisable copes with that through its IsValid check.
        if (w <= 0 || h <= 0 || Runtime.CurrentOrNull is not { } rt) return;
        _tempRenderTexture = rt.TemporaryRenderTextures.Get(w, h);
        cam.TargetTexture = _tempRenderTexture;
        cam.Node.SetActive(true);
        renderTextureImage.Sprite = new Sprite(_tempRenderTexture.Texture, name: "battleGuide3D");
    }

    protected override void OnDisable()
    {
        // The camera is switched off and lets go of the texture before the texture goes back to
        // the pool, so it does not draw into one that has been handed on.
        if (cam != null && cam.IsAlive)
        {
            cam.Node.SetActive(false);
            cam.TargetTexture = default;
        }
        if (_tempRenderTexture.IsValid) Runtime.CurrentOrNull?.TemporaryRenderTextures.Release(_tempRenderTexture);
        _tempRenderTexture = default;
        if (renderTextureImage != null) renderTextureImage.Sprite = null;
        CleanUp();
        if (_stage is { IsAlive: true }) _stage.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The stage is created without a parent, so destroying this component's own node would
        // leave it behind.
        if (_stage is { IsAlive: true }) Node.Destroy(_stage);
    }

    /// <summary>The texture's size: the image's rectangle in window pixels, halves to the even neighbour.</summary>
    public static (int W, int H) TextureSize(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corner 0 to 3 spans the width and corner 0 to 1 the height. Distances also hold for a
        // turned rectangle. Halves go to the even number: 300.5 becomes 300, 301.5 becomes 302.
        var w = Vector3.Distance(c[0], c[3]);
        var h = Vector3.Distance(c[0], c[1]);
        return ((int)MathF.Round(w, MidpointRounding.ToEven), (int)MathF.Round(h, MidpointRounding.ToEven));
    }

    public void Refresh(BattleGuide3DParty attacker, BattleGuide3DParty defender)
    {
        CleanUp();
        EnsureStage();
        // The clamps below need at least one position on each side.
        if (leftPositions.Length == 0 || rightPositions.Length == 0) return;
        // Each side faces the middle of the other's line: 5 defenders give index 2, 4 give 1, 0
        // gives 0, and 12 would give 5 but are held to the last index, 4.
        var aimRight = rightPositions[Math.Clamp((defender.num - 1) / 2, 0, rightPositions.Length - 1)];
        var aimLeft = leftPositions[Math.Clamp((attacker.num - 1) / 2, 0, leftPositions.Length - 1)];
        CreateParty(attacker, leftPositions, aimRight, isAttacker: true);
        CreateParty(defender, rightPositions, aimLeft, isAttacker: false);
    }

    private void CreateParty(BattleGuide3DParty party, Node[] positions, Node aim, bool isAttacker)
    {
        // Nothing retries from here: a side skipped because resources or its template are missing
        // stays empty until the next Refresh.
        if (!ResourceHolder.IsPrepared || Runtime.CurrentOrNull is not { } rt) return;
        var def = ResourceHolder.BattleUnitDefsNamed[BattleUnitsDef.FactionType.BattleGuide];
        if (!def.TryGetUnitTemplate(party.unitType, out var template) || template == null) return;
        // The load below goes by name, so the template has to be registered under that name first.
        if (!rt.Assets.IsRegistered(template.Name)) rt.Assets.RegisterTemplate(template);
        var handle = AssetFrameSync.LoadAsset<ITemplate>(template.Name);
        // The side's handle is set before listening: a model loaded earlier completes at once.
        if (isAttacker) _attackerHandle = handle;
        else _defenderHandle = handle;
        handle.Completed += h =>
        {
            // A refresh or a clean-up since the load started has replaced this side: its units never appear.
            if (h != (isAttacker ? _attackerHandle : _defenderHandle) || !IsAlive) return;
            // After a failed load the handle stays in its field until CleanUp, which releases it
            // if it is still valid.
            if (h.Status != AssetStatus.Succeeded || h.Result is not { } loaded)
            {
                Debug.LogError("the guide's unit model " + BattleLog.Escape(party.unitType) + " did not load");
                return;
            }
            Place(party, positions, aim, loaded);
        };
    }

    private void Place(BattleGuide3DParty party, Node[] positions, Node aim, ITemplate loaded)
    {
        for (var i = 0; i < party.num && i < positions.Length; i++)
        {
            var position = positions[i];
            var d = aim.Position - position.Position;
            // Height is dropped so that figures turn about the vertical axis and do not tilt.
            d.Y = 0;
            // Closer than 0.0001 to the aim there is no usable direction, and normalizing a zero
            // vector gives NaN; the position then keeps its rotation.
            if (d.LengthSquared() > 1e-8f) position.Rotation = Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
            var figure = loaded.InstantiateComponent(position);
            figure.Node.LocalPosition = Vector3.Zero;
            figure.Node.LocalRotation = Quaternion.Identity;
            // A template that already carries the component keeps that component's own settings;
            // the callback configures a newly added one.
            var unit = figure.Node.GetComponent<BattleGuideUnit>() ?? figure.Node.AddComponent<BattleGuideUnit>(u =>
            {
                var controller = figure as UnitController;
                u.animator = controller?.animator;
                u.unitAnim = controller?.unitAnim;
                u.unitType = party.unitType;
            });
            if (figure is UnitController uc) uc.Enabled = false;
            _units.Add(unit);
            // Each figure draws its own delay, so the line does not start shooting in step.
            Schedule(Between(ATTACK_DELAY_MIN, ATTACK_DELAY_MAX), unit, BattleGuideUnit.State.Attacks);
            if (i < party.die) Schedule(Between(DIE_DELAY_MIN, DIE_DELAY_MAX), unit, BattleGuideUnit.State.Die);
            else
            {
                Schedule(IDLE_DELAY, unit, BattleGuideUnit.State.Idle);
                Schedule(Between(CHEER_DELAY_MIN, CHEER_DELAY_MAX), unit, BattleGuideUnit.State.Cheer);
            }
        }
    }

    /// <summary>
    /// NextDouble lies in [0, 1), so 6 and 7 with a draw of 0.25 give 6.25.
    /// </summary>
    private float Between(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private void Schedule(float seconds, BattleGuideUnit unit, BattleGuideUnit.State state)
    {
        var p = Timer.WaitFor(seconds);
        _promises.Add(p);
        p.Then(() =>
        {
            // The figure may have been destroyed while the wait was running.
            if (unit.IsAlive) unit.UpdateAnimationState(state);
        });
    }

    /// <summary>
    /// Can be called repeatedly: a second call finds empty lists, empty positions and null handles.
    /// </summary>
    public void CleanUp()
    {
        // The waits' continuations do not touch the list, so it can be walked directly while
        // cancelling.
        foreach (var p in _promises) Timer.Cancel(p);
        _promises.Clear();
        _units.Clear();
        foreach (var p in leftPositions) ClearPosition(p);
        foreach (var p in rightPositions) ClearPosition(p);
        if (_attackerHandle is { IsValid: true }) AssetFrameSync.Release(_attackerHandle);
        if (_defenderHandle is { IsValid: true }) AssetFrameSync.Release(_defenderHandle);
        // With the fields null, a load still under way fails the handle comparison in its callback
        // and places nothing.
        _attackerHandle = null;
        _defenderHandle = null;
    }

    private static void ClearPosition(Node position)
    {
        if (!position.IsAlive) return;
        // Destroys whatever hangs under the position, so nothing but figures belongs there. The
        // copy keeps the loop independent of changes to Children.
        foreach (var child in position.Children.ToList()) Node.Destroy(child);
    }

    /// <summary>
    /// The scene the camera films, made once, under the ground of whatever scene is loaded: inside the town's
    /// fog-free box, hidden from the other cameras by the ground, and switched off while the guide is closed.
    /// </summary>
    private void EnsureStage()
    {
        if (_stage is { IsAlive: true } || leftPositions.Length > 0) return;
        _stage = new Node("BattleGuideStage") { Position = new Vector3(0, -60, 0) };
        // The box is 0.02 thick and centred 0.01 below the stage, so its top lies at height 0,
        // where the figures stand.
        var ground = new Node("ground", _stage) { LocalPosition = new Vector3(0, -0.01f, 0) };
        ground.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(new Vector3(3.2f, 0.02f, 2.2f), "guideGround");
        var groundMaterial = Material.Create(ShaderKind.Lit, "guideGround");
        groundMaterial.Color = new Color(96, 104, 92);
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMaterial;
        leftPositions = Positions(_stage, "left", -0.75f);
        rightPositions = Positions(_stage, "right", 0.75f);
        // Created inactive; OnEnable switches it on once it has a texture to draw into.
        var camNode = new Node("guideCamera", _stage, active: false) { LocalPosition = new Vector3(0, 1.7f, -3.1f) };
        // Works in world space, hence the stage's position in the target: a point just above and
        // behind the stage's centre.
        camNode.Rotation = Rotations.LookRotation(Vector3.Normalize(_stage.Position + new Vector3(0, 0.08f, 0.05f) - camNode.Position), Vector3.UnitY);
        cam = camNode.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 32;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 20;
            c.BackgroundColor = new Color(52, 62, 80);
        });
    }

    /// <summary>
    /// Places the slots along z from -0.56 to 0.56 in steps of 0.28. Odd slots stand 0.18 further
    /// from the middle, so the left side's x runs -0.75, -0.93, -0.75, -0.93, -0.75.
    /// </summary>
    private static Node[] Positions(Node stage, string side, float x)
    {
        var nodes = new Node[Slots];
        for (var i = 0; i < Slots; i++)
            nodes[i] = new Node(side + i, stage) { LocalPosition = new Vector3(x + (x < 0 ? -1 : 1) * 0.18f * (i % 2), 0, -0.56f + 0.28f * i) };
        return nodes;
    }
}
