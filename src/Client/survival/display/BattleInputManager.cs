using System.Numerics;
using Engine.Core;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.display;

/// <summary>
/// Keeps the latest steering direction of the run in <see cref="Input"/> and hides the thumbstick while the battle
/// is paused or over. On the desktop the keyboard's axes steer too, as a unit vector, while no pointer holds the
/// stick; the stick wins while it is held.
/// </summary>
public sealed class BattleInputManager : Component
{
    public ThumbstickArea? thumbstickArea;

    private bool _keyboardSteering;

    /// <summary>The running session's steering direction, (0, 0) when nothing is held.</summary>
    public static Vector2 Input
    {
        get => SurvivalWorld.Current.input;
        set => SurvivalWorld.Current.input = value;
    }

    protected override void OnEnable()
    {
        if (thumbstickArea != null) thumbstickArea.InputChanged += OnInputChanged;
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, new Listener<SurvivalEndState>(OnBattleEnded));
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, new Listener<bool>(OnBattlePaused));
    }

    protected override void OnDisable()
    {
        if (thumbstickArea != null) thumbstickArea.InputChanged -= OnInputChanged;
        if (SurvivalSession.CurrentOrNull == null) return;
        EventRegistry.UnregisterListener(SurvivalEvents.BattleEnded, new Listener<SurvivalEndState>(OnBattleEnded));
        EventRegistry.UnregisterListener(SurvivalEvents.BattlePaused, new Listener<bool>(OnBattlePaused));
    }

    private void OnInputChanged(Vector2 v)
    {
        _keyboardSteering = false;
        Input = v;
    }

    private void OnBattleEnded(SurvivalEndState state)
    {
        thumbstickArea?.Node.SetActive(false);
        _keyboardSteering = false;
        Input = Vector2.Zero;
    }

    private void OnBattlePaused(bool paused)
    {
        thumbstickArea?.Node.SetActive(!paused);
        _keyboardSteering = false;
        Input = Vector2.Zero;
    }

    protected override void Update() => ReadKeyboard();

    /// <summary>The keyboard's part: a held direction while the stick is free and shown; (0, 0) once when released.</summary>
    public void ReadKeyboard()
    {
        var area = thumbstickArea;
        if (area == null || !area.Node.ActiveInHierarchy || area.IsHeld) return;
        var v = new Vector2(VarkInputManager.GetAxisRaw(Axis.Horizontal), VarkInputManager.GetAxisRaw(Axis.Vertical));
        if (v.LengthSquared() > 0)
        {
            Input = Vector2.Normalize(v);
            _keyboardSteering = true;
        }
        else if (_keyboardSteering)
        {
            Input = Vector2.Zero;
            _keyboardSteering = false;
        }
    }
}
