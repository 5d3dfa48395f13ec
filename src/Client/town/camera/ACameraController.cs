using System.Collections;
using Engine.Core;
using tolvApp.core;
using Engine.Promises;
using Engine.Rendering;
using Engine.Rig;
using Engine.Routines;
using tolvApp.audio;

namespace tolvApp.town;

/// <summary>
/// Base of the scene camera controllers: switches the live virtual camera, tells its users when the blend
/// into it has ended (event and promise), moves the sound controller to the camera and hides or shows
/// named render layers.
/// </summary>
public abstract class ACameraController : Component
{
    private readonly List<Action<ACameraController>> _cameraReady = new();
    public CameraBrain? brain;
    public Camera? renderCamera;
    private AVirtualCamera? _currentCam;
    private Routine? _currentCompletionRoutine;

    /// <summary>Raised when a blend has ended; a handler added while nothing blends is called at once.</summary>
    public event Action<ACameraController> CameraReady
    {
        add
        {
            _cameraReady.Add(value);
            if (!IsBlending()) value(this);
        }
        remove => _cameraReady.Remove(value);
    }

    public CameraBrain? Brain => brain;
    public Camera? RenderCamera => renderCamera;
    public AVirtualCamera? GetCurrentCam() => _currentCam;

    /// <summary>Makes the camera live; the promise resolves when the brain has blended into it.</summary>
    public IPromise SetCamera(AVirtualCamera camera)
    {
        SwitchTo(camera);
        if (!IsBlending()) return Promise.Resolved();
        var p = new Promise();
        Action<ACameraController>? once = null;
        once = _ =>
        {
            _cameraReady.Remove(once!);
            p.Resolve();
        };
        _cameraReady.Add(once);
        return p;
    }

    /// <summary>Makes the camera live as <see cref="SetCamera"/> does, with no promise: <see cref="IsBlending"/> tells when the blend is over.</summary>
    public void SwitchTo(AVirtualCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera == _currentCam) return;
        if (_currentCompletionRoutine != null) { StopRoutine(_currentCompletionRoutine); _currentCompletionRoutine = null; }
        _currentCam?.Node.SetActive(false);
        _currentCam = camera;
        camera.Node.SetActive(true);
        MoveSoundController();
        if (Node.ActiveInHierarchy && IsAlive) _currentCompletionRoutine = StartRoutine(WaitForBlendCompletion());
    }

    /// <summary>True while the brain blends, or has not yet taken up the current camera.</summary>
    public bool IsBlending()
    {
        if (brain == null) return false;
        if (brain.IsBlending) return true;
        return _currentCam != null && brain.ActiveVirtualCamera != _currentCam;
    }

    private IEnumerator WaitForBlendCompletion()
    {
        while (IsBlending()) yield return null;
        _currentCompletionRoutine = null;
        RaiseCameraReady();
    }

    private void RaiseCameraReady()
    {
        var n = _cameraReady.Count;
        if (n == 0) return;
        // A handler may add or remove handlers: the ones of this moment are called from a rented copy.
        var handlers = System.Buffers.ArrayPool<Action<ACameraController>>.Shared.Rent(n);
        _cameraReady.CopyTo(handlers);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { handlers[i](this); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { System.Buffers.ArrayPool<Action<ACameraController>>.Shared.Return(handlers, clearArray: true); }
    }

    protected override void OnEnable()
    {
        if (_currentCompletionRoutine == null && IsBlending()) _currentCompletionRoutine = StartRoutine(WaitForBlendCompletion());
    }

    protected override void OnDisable()
    {
        if (_currentCompletionRoutine != null) StopRoutine(_currentCompletionRoutine);
        _currentCompletionRoutine = null;
    }

    /// <summary>Stops drawing the named render layers; names that are no layer change nothing.</summary>
    public void IgnoreLayers(params string[] layerNames)
    {
        if (renderCamera != null) renderCamera.CullingMask &= ~LayerMask.GetMask(layerNames);
    }

    /// <summary>Draws the named render layers again (whether or not they were hidden).</summary>
    public void UnignoreLayers(params string[] layerNames)
    {
        if (renderCamera != null) renderCamera.CullingMask |= LayerMask.GetMask(layerNames);
    }

    public void MoveSoundController()
    {
        if (renderCamera != null) SoundController.Move(renderCamera.Node.Position);
    }
}

/// <summary>The camera controller of the non-town battle scenes; it adds nothing.</summary>
public sealed class GenericTownCameraController : ACameraController;
