using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rig;
using Engine.UI;

namespace tolvApp.town;

/// <summary>Seconds of game time since the scene started, as the ambience scripts read it.</summary>
internal static class SceneTime
{
    public static float Now => (float)Time.TimeSinceStart;
}

/// <summary>A ghost drifting along its forward axis; it switches itself off after <see cref="destroyDelay"/> seconds (its spawner reuses it).</summary>
public sealed class ghost_move : Component
{
    public float ghostSpeed = 0.3f;
    public float destroyDelay = 75f;
    private float _age;

    protected override void OnEnable() => _age = 0;

    protected override void Update()
    {
        Node.Position += Rotations.Forward(Node.Rotation) * ghostSpeed * Time.DeltaTime;
        _age += Time.DeltaTime;
        if (_age >= destroyDelay) Node.SetActive(false);
    }
}

/// <summary>Spawns a copy of the ghost at a random spawn point every few seconds.</summary>
public sealed class ghost_spawn : Component
{
    public float minTime = 5f;
    public float maxTime = 10f;
    public ITemplate? ghost;
    public Node[] spawnPoints = [];
    public SceneRandom random = new();
    private float _nextSpawnTime;
    private ITemplate[] _ghosts = [];
    /// <summary>Copies built ahead, switched off, one a frame: spawns then build nothing.</summary>
    public int readyCopies;
    private bool _prepared;

    protected override void Start() => _nextSpawnTime = SceneTime.Now + random.Range(minTime, maxTime);

    protected override void Update()
    {
        if (_ghosts.Length != (ghost == null ? 0 : 1) || (ghost != null && _ghosts[0] != ghost)) _ghosts = ghost == null ? [] : [ghost];
        Spawner.Prepare(Node, _ghosts, readyCopies, ref _prepared);
        Spawner.Tick(Node, ref _nextSpawnTime, minTime, maxTime, random, spawnPoints, _ghosts);
    }
}

/// <summary>Spawns a random car at a random spawn point every few seconds (a car that switched itself off is reused).</summary>
public sealed class TrafficController : Component
{
    public float minTime = 4f;
    public float maxTime = 8f;
    public ITemplate[] cars = [];
    public Node[] spawnPoints = [];
    public SceneRandom random = new();
    /// <summary>Copies of each car built ahead, switched off, one a frame: spawns then build nothing.</summary>
    public int readyCopies;
    private float _nextSpawnTime;
    private bool _prepared;

    protected override void Start() => _nextSpawnTime = SceneTime.Now + random.Range(minTime, maxTime);

    protected override void Update()
    {
        Spawner.Prepare(Node, cars, readyCopies, ref _prepared);
        Spawner.Tick(Node, ref _nextSpawnTime, minTime, maxTime, random, spawnPoints, cars);
    }
}

internal static class Spawner
{
    /// <summary>One copy once the time has come, then the next time from now (a long frame spawns once).</summary>
    public static void Tick(Node parent, ref float next, float min, float max, SceneRandom random, Node[] points, ITemplate[] templates)
    {
        var now = SceneTime.Now;
        if (now < next) return;
        if (templates.Length > 0 && points.Length > 0)
        {
            var template = templates[random.Index(0, templates.Length)];
            var point = points[random.Index(0, points.Length)];
            var copy = SwitchedOffCopy(parent, template.Name);
            if (copy == null)
            {
                copy = template.InstantiateComponent(parent).Node;
                copy.Position = point.Position;
                copy.Rotation = point.Rotation;
                Runtime.Current.Rendering.Prepare(copy);
            }
            else
            {
                copy.Position = point.Position;
                copy.Rotation = point.Rotation;
                copy.SetActive(true);
            }
        }
        next = now + random.Range(min, max);
    }

    /// <summary>Builds one switched-off copy of the first template that has fewer than <paramref name="copies"/> copies; done once all have them.</summary>
    public static void Prepare(Node parent, ITemplate[] templates, int copies, ref bool prepared)
    {
        if (prepared) return;
        foreach (var t in templates)
        {
            var n = 0;
            for (var i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i).Name == t.Name) n++;
            if (n >= copies) continue;
            var copy = t.InstantiateComponent(parent).Node;
            copy.SetActive(false);
            // Its meshes go up now: a copy's first spawn into view must upload nothing.
            Runtime.Current.Rendering.Prepare(copy);
            return;
        }
        prepared = true;
    }

    /// <summary>A copy that switched itself off when it was done: spawned again instead of a new one.</summary>
    private static Node? SwitchedOffCopy(Node parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.ActiveSelf && c.Name == name) return c;
        }
        return null;
    }
}

/// <summary>Bobs an icon up and down on a sine.</summary>
public sealed class IconSineMovement : Component
{
    public float amplitude = 0.1f;
    public float frequency = 1.5f;
    public Vector3 startPosition;

    protected override void Start() => startPosition = Node.Position;

    protected override void Update() =>
        Node.Position = new Vector3(startPosition.X, startPosition.Y + amplitude * MathF.Sin(SceneTime.Now * frequency), startPosition.Z);
}

/// <summary>Scrolls the main texture ("_MainTex") of its renderer's own material instance, never the shared one.</summary>
public abstract class ATextureScroller : Component
{
    public float scrollSpeed;
    public ARenderer? rend;

    /// <summary>The offset at a time (seconds since the scene started).</summary>
    protected abstract Vector2 Offset(float time);

    protected override void Start() => rend = GetComponent<ARenderer>();

    protected override void Update() => rend?.Material?.SetTextureOffset(Material.MainTexture, Offset(SceneTime.Now));
}

/// <summary>Scrolls diagonally (water).</summary>
#pragma warning disable CS8981 // the scene script's own name
public sealed class offsettex : ATextureScroller
#pragma warning restore CS8981
{
    public offsettex() => scrollSpeed = 0.1f;
    protected override Vector2 Offset(float t) => new(t * scrollSpeed, t * scrollSpeed);
}

/// <summary>Scrolls slower across than along (clouds).</summary>
public sealed class CloudController : ATextureScroller
{
    public CloudController() => scrollSpeed = 0.02f;
    protected override Vector2 Offset(float t) => new(t * scrollSpeed, t * scrollSpeed * 0.3f);
}

/// <summary>A bird flying straight chords of a circle around where it started, at constant height.</summary>
public sealed class SeagullMovement : Component
{
    public float speed = 1f;
    public float radius = 10f;
    public SceneRandom random = new();
    private Vector3 _initPosition;
    private Vector3 _startPosition;
    private Vector3 _endPosition;

    public Vector3 EndPosition => _endPosition;

    protected override void Start()
    {
        _initPosition = Node.LocalPosition;
        Node.LocalPosition = new Vector3(_initPosition.X + random.Range(-radius, radius), _initPosition.Y, _initPosition.Z + random.Range(-radius, radius));
        PickTarget();
    }

    protected override void Update()
    {
        var p = Node.LocalPosition;
        var step = speed * Time.DeltaTime;
        var to = _endPosition - p;
        var d = to.Length();
        Node.LocalPosition = d <= step || d < 1e-9f ? _endPosition : p + to / d * step;
        if (Vector3.DistanceSquared(Node.LocalPosition, _endPosition) < 1e-10f) PickTarget();
    }

    private void PickTarget()
    {
        _startPosition = Node.LocalPosition;
        var a = random.Range(0, MathF.Tau);
        _endPosition = new Vector3(_initPosition.X + radius * MathF.Cos(a), _initPosition.Y, _initPosition.Z + radius * MathF.Sin(a));
        var world = Node.Parent == null ? _endPosition : Vector3.Transform(_endPosition, Node.Parent.WorldMatrix);
        var d = world - Node.Position;
        if (d.LengthSquared() > 1e-10f) Node.Rotation = Rotations.LookRotation(d, Vector3.UnitY);
    }
}

/// <summary>Spins about its own z axis and bobs along it.</summary>
public sealed class RotateTarnsform : Component
{
    public float rotateSpeed = 100f;
    public float upAndDownSpeed = 1f;
    public float upAndDownAmplitude = 0.1f;

    protected override void Update()
    {
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.DeltaTime * rotateSpeed * MathF.PI / 180f);
        Node.LocalPosition = new Vector3(0, 0, upAndDownAmplitude * MathF.Sin(SceneTime.Now * upAndDownSpeed));
    }
}

/// <summary>Sets the global fog values around the edge of the map once.</summary>
public sealed class SetVoidValues : Component
{
    public const string VoidValues = "_VoidValues";
    public float FogFalloff = 0.25f;
    public float FogSizeX = 10f;
    public float FogSizeY = 10f;

    protected override void Start() => Material.SetGlobalVector(VoidValues, new Vector4(FogFalloff, FogSizeX, FogSizeY, 0));
}
