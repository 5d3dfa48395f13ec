using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Rig;

public enum BlendStyle { Cut, EaseInOut, Linear }

/// <summary>How the brain goes from one live camera to the next.</summary>
public readonly record struct CameraBlendDefinition(BlendStyle Style, float Time)
{
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return Style == BlendStyle.EaseInOut ? t * t * (3 - 2 * t) : t;
    }
}

/// <summary>
/// On the rendering camera's node: each late update it takes the live virtual camera (see
/// <see cref="AVirtualCamera"/>), updates it, blends from the previous picture with <see cref="DefaultBlend"/>
/// when the live camera changed, and puts the result on the camera. A switch is taken up in the brain's
/// next late update, so the live camera lags a call to switch by up to a frame.
/// </summary>
public sealed class CameraBrain : Component
{
    private AVirtualCamera? _active;
    private CameraState _blendFrom;
    private float _blendElapsed;
    private float _blendDuration;
    private CameraBlendDefinition _blend;
    private CameraState _output = CameraState.Default;

    public CameraBlendDefinition DefaultBlend { get; set; } = new(BlendStyle.EaseInOut, 2f);
    public Vector3 WorldUp { get; set; } = Vector3.UnitY;
    public bool IgnoreTimeScale { get; set; }

    public AVirtualCamera? ActiveVirtualCamera => _active is { IsAlive: true } ? _active : null;
    public bool IsBlending => _blendDuration > 0 && _blendElapsed < _blendDuration;
    public CameraState CurrentState => _output;

    public Camera? OutputCamera => GetComponent<Camera>();

    protected internal override void Awake() => VirtualCameraRegistry.Ensure();

    protected internal override void LateUpdate() => ManualUpdate(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One step of the brain (its late update).</summary>
    public void ManualUpdate(float dt)
    {
        var live = VirtualCameraRegistry.Ensure().Top();
        if (live != _active)
        {
            var hadPicture = _active != null;
            _active = live;
            if (live != null && hadPicture && DefaultBlend.Style != BlendStyle.Cut && DefaultBlend.Time > 0)
            {
                _blendFrom = _output;
                _blend = DefaultBlend;
                _blendDuration = DefaultBlend.Time;
                _blendElapsed = 0;
            }
            else _blendDuration = 0;
        }
        if (_active == null) return;
        var up = WorldUp;
        _active.UpdateCameraState(up, dt);
        var state = _active.State;
        if (IsBlending)
        {
            _blendElapsed += MathF.Max(0, dt);
            state = _blendElapsed >= _blendDuration ? state : CameraState.Lerp(_blendFrom, state, _blend.Evaluate(_blendElapsed / _blendDuration));
            if (_blendElapsed >= _blendDuration) _blendDuration = 0;
        }
        _output = state;
        Apply(state);
    }

    private void Apply(in CameraState s)
    {
        Node.Position = s.FinalPosition;
        Node.Rotation = s.FinalOrientation;
        var cam = OutputCamera;
        if (cam == null) return;
        cam.FieldOfView = s.Lens.FieldOfView;
        cam.Orthographic = s.Lens.Orthographic;
        cam.OrthographicSize = s.Lens.OrthographicSize;
        cam.NearClipPlane = s.Lens.NearClipPlane;
        cam.FarClipPlane = s.Lens.FarClipPlane;
    }
}
