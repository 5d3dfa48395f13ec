using System.Numerics;
using Engine.Core;

namespace Engine.Rig;

/// <summary>
/// A camera of the rig: it computes a <see cref="CameraState"/> each frame, and the brain shows the state of
/// the live one. Among enabled top-level cameras the highest priority is live; of equal priorities, the one
/// activated last.
/// </summary>
public abstract class AVirtualCamera : Component
{
    internal long ActivationSerial;

    public int Priority { get; set; } = 10;
    public Node? Follow { get; set; }
    public Node? LookAt { get; set; }
    public CameraState State { get; protected set; } = CameraState.Default;
    /// <summary>False makes the next update start afresh, without damping from the previous state.</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>The mixing camera this one is a child of, if any.</summary>
    public AVirtualCamera? ParentCamera => Node.Parent?.GetComponent<AVirtualCamera>();

    /// <summary>Computes <see cref="State"/> for this frame.</summary>
    public abstract void UpdateCameraState(Vector3 worldUp, float deltaTime);

    protected internal override void OnEnable()
    {
        PreviousStateIsValid = false;
        VirtualCameraRegistry.Ensure().Add(this);
    }

    protected internal override void OnDisable() => Runtime.CurrentOrNull?.GetSystem<VirtualCameraRegistry>()?.Remove(this);
}

/// <summary>The enabled virtual cameras of the runtime.</summary>
public sealed class VirtualCameraRegistry : IRuntimeSystem
{
    private readonly List<AVirtualCamera> _cameras = new();
    private long _serial;

    public static VirtualCameraRegistry Ensure()
    {
        var rt = Runtime.Current;
        var r = rt.GetSystem<VirtualCameraRegistry>();
        if (r != null) return r;
        r = new VirtualCameraRegistry();
        rt.AddSystem(r);
        return r;
    }

    internal void Add(AVirtualCamera c)
    {
        c.ActivationSerial = ++_serial;
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(AVirtualCamera c) => _cameras.Remove(c);

    /// <summary>The live top-level camera: highest priority, then most recently activated.</summary>
    public AVirtualCamera? Top()
    {
        AVirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled || c.ParentCamera != null) continue;
            if (best == null || c.Priority > best.Priority || c.Priority == best.Priority && c.ActivationSerial > best.ActivationSerial) best = c;
        }
        return best;
    }
}
