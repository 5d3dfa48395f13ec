/*
 * Supplies the draggable pieces of the line-up editor: bench slots that give out unit types,
 * position slots on the stage that receive them, the picture under the pointer and the hint for a
 * type that cannot be used. A `SetupDragAndDropData` travels with a drag and carries the line-up
 * its slot was filled from. Both slot kinds work out their state from the data they hold, the
 * `SetupTeam` last given to them and, on a position, the highlight, and recolour themselves when
 * these change. They display a line-up and leave editing it to `SetupDragAndDropController`, which
 * fills them and handles the end of a drag.
 */
using System.Globalization;
using Engine.Core;
using Engine.Particles;
using Engine.Sequencing;
using Engine.UI;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Vark.Shared.UI;
using Color = Engine.Color;

namespace tolvApp.battle.setup;

/// <summary>The unit type being dragged, the bench slot of that type and the line-up it was taken from.</summary>
public sealed class SetupDragAndDropData(string unitType, SetupBenchDragAndDropSlot origin, SetupTeam setupTeam)
{
    public string unitType { get; } = unitType;
    public SetupBenchDragAndDropSlot origin { get; } = origin;
    public SetupTeam setupTeam { get; } = setupTeam;
}

/// <summary>One unit type on the bench: dragged from here onto a position; never takes a drop.</summary>
public sealed class SetupBenchDragAndDropSlot : ADragAndDropSlot<SetupDragAndDropData>
{
    /// <summary>
    /// The state is worked out in GetState and not stored. Dragging is what remains for a usable
    /// type whose slot is empty while the line-up lacks it, which also covers a slot the controller
    /// emptied because there are no units or the type is not offered.
    /// </summary>
    public enum State { Unavailable = 0, Unassigned = 1, Dragging = 2, Assigned = 3 }

    // Settings of the scene.
    public Image bgImage = null!;
    public Image unitTypeImage = null!;
    public UnitUnavailableHint? unavailableHint;

    private string _unitType = "";
    private SetupTeam? _setup;

    public string UnitType => _unitType;
    public State CurrentState => GetState();

    public void SetUnitType(string unitType)
    {
        _unitType = unitType;
        unitTypeImage.Sprite = UnitIcons.For(unitType);
        RefreshState();
    }

    public void SetEmpty(SetupTeam setup)
    {
        // ClearData already refreshes once, but against the previous line-up; the refresh after
        // `_setup` is replaced is the one that gives the right colour.
        ClearData();
        _setup = setup;
        RefreshState();
    }

    public override void SetData(SetupDragAndDropData value)
    {
        base.SetData(value);
        // Kept apart from the data so that, once the data is cleared, GetState can still ask
        // whether the type is assigned.
        _setup = value.setupTeam;
        RefreshState();
    }

    public override void ClearData()
    {
        base.ClearData();
        RefreshState();
    }

    /// <summary>
    /// The controller reads a drag that ends anywhere but on a position slot as taking the type out
    /// of the line-up, so the bench needs no drop of its own.
    /// </summary>
    public override bool CanAcceptData(SetupDragAndDropData value) => false;

    public override void SetHighlight(HighlightState state)
    {
        base.SetHighlight(state);
        if (bgImage == null) return;
        bgImage.Color = state switch
        {
            HighlightState.Default => Colors.MidGrey,
            HighlightState.CanAcceptData => Colors.MidGreen,
            HighlightState.CannotAcceptData => Colors.DarkGrey,
            _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
        };
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Pressing the slot is enough to get the explanation; no drag is needed. Nothing is shown
        // while the configuration or the type is unknown.
        if (Unit() is { } unit && !unit.IsUnlockedAndAvailable()) unavailableHint?.Show(unit);
    }

    private Constants.Unit? Unit() => Models.con?.units.GetValueOrDefault(_unitType);

    private State GetState()
    {
        // Availability comes first, so a locked type reads as Unavailable even when its slot holds
        // data or the line-up contains it.
        if (Unit() is not { } unit || !unit.IsUnlockedAndAvailable()) return State.Unavailable;
        if (data != null) return State.Unassigned;
        return _setup?.IsTypeAssigned(_unitType) == true ? State.Assigned : State.Dragging;
    }

    private void RefreshState()
    {
        if (unitTypeImage == null) return;
        unitTypeImage.Color = GetState() switch
        {
            State.Unassigned => Colors.White,
            State.Assigned => Colors.MidBlue,
            _ => Colors.Grey01,
        };
    }
}

/// <summary>The drop slot of one position marker on the stage; it takes every drop, occupied or not.</summary>
public sealed class SetupPositionDragAndDropSlot : ADragAndDropSlot<SetupDragAndDropData>
{
    public enum State { Unassigned = 0, Assigned = 1, Hover = 2, DragAndDropSource = 3 }

    public readonly record struct ColorState(State state, Color color);

    // Settings of the scene.
    public ColorState[] colorStates = [];
    /// <summary>The marker's sparks: each takes the state's colour, keeping its own alpha, and starts afresh.</summary>
    public ParticleSystem[] particleSystems = [];
    /// <summary>The marker's plate, tinted like the sparks.</summary>
    public Graphic? plateGraphic;
    public Node? bonusPlate;

    private int _positionIndex;
    private SetupTeam? _setup;
    private HighlightState _highlightState;
    /// <summary>
    /// The type this slot last held, kept after its data is cleared so that the slot can mark
    /// itself as the source while the line-up still has that type.
    /// </summary>
    private string? _prevUnitType;

    public int PositionIndex { get => _positionIndex; set => _positionIndex = value; }
    public State CurrentState => GetState();
    public Color CurrentColor { get; private set; }

    public override bool CanAcceptData(SetupDragAndDropData value) => true;

    public override void SetData(SetupDragAndDropData value)
    {
        base.SetData(value);
        RefreshState();
    }

    public override void ClearData()
    {
        // Only a filled slot updates the memory, so clearing an already empty slot does not lose
        // the remembered type.
        if (data != null) _prevUnitType = data.unitType;
        base.ClearData();
        RefreshState();
    }

    public override void SetHighlight(HighlightState state)
    {
        base.SetHighlight(state);
        _highlightState = state;
        RefreshState();
    }

    public void SetSetup(SetupTeam setup)
    {
        _setup = setup;
        // Forgets the remembered type once the line-up no longer places it here. Example: a type
        // moved from position 0 to 2 is remembered by slot 0, but its PositionIndex is now 2, so
        // slot 0 becomes Unassigned instead of staying DragAndDropSource. This needs ClearData to
        // run before SetSetup when a slot is emptied.
        if (_prevUnitType != null && (!setup.TryGetAssignedUnitType(_prevUnitType, out var u) || u.PositionIndex != _positionIndex)) _prevUnitType = null;
        RefreshState();
    }

    private State GetState()
    {
        // The source check precedes the highlight, so an emptied source slot keeps its look during
        // a drag while other slots, filled or empty, can turn to Hover.
        if (data == null && _prevUnitType != null && _setup?.IsTypeAssigned(_prevUnitType) == true) return State.DragAndDropSource;
        if (_highlightState == HighlightState.CanAcceptData) return State.Hover;
        return data != null ? State.Assigned : State.Unassigned;
    }

    private void RefreshState()
    {
        var state = GetState();
        // Black stays when no entry of `colorStates` matches; among duplicates the first entry
        // wins.
        var color = Color.Black;
        foreach (var cs in colorStates)
            if (cs.state == state) { color = cs.color; break; }
        CurrentColor = color;
        foreach (var p in particleSystems)
        {
            if (p == null) continue;
            p.StartColor = color with { A = p.StartColor.A };
            // Clearing removes the sparks already emitted, which would otherwise live on in the
            // former colour beside the new ones.
            p.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            p.Play();
        }
        if (plateGraphic != null) plateGraphic.Color = color with { A = plateGraphic.Color.A };
        bonusPlate?.SetActive(state == State.Unassigned);
    }
}

/// <summary>A stage position that carries a marker: its bonus plate, its drop slot and a tap that opens the unit selection page.</summary>
public sealed class SetupPositionController : PositionController, IPointerClickHandler
{
    // Settings of the scene.
    public SetupPositionDragAndDropSlot slot = null!;
    public Node? bonusPlate;
    public Label? bonusText;

    private IBattleSetupController? _controller;

    public SetupPositionDragAndDropSlot Slot => slot;

    public void SetData(IBattleSetupController setupController, Constants.UnitPosition position)
    {
        _controller = setupController;
        base.SetData(position);
        bonusPlate?.SetActive(true);
        if (bonusText != null) bonusText.Text = "+" + position.effectValue.ToString(CultureInfo.CurrentCulture) + "%";
        // SetSetup compares this index with the line-up's PositionIndex, so it has to be set
        // before the slot is given a line-up.
        slot.PositionIndex = position.position;
    }

    public void SetSetup(SetupTeam setup) => slot.SetSetup(setup);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging || _controller == null || _position == null) return;
        if (IntroController.current is { IsAlive: true } intro && intro.IsRunning()) return;
        _controller.OpenSelectUnitPage(_position.position);
    }
}

/// <summary>The picture that follows the pointer while a type is dragged: the type's icon.</summary>
public sealed class SetupDragAndDropRenderer : DragAndDropDataRenderer<SetupDragAndDropData>
{
    public Image icon = null!;

    public override void SetData(SetupDragAndDropData data) => icon.Sprite = UnitIcons.For(data.unitType);
}

/// <summary>A short message on the bench that says why a type cannot be dragged; its sequence fades it in and out, then hides it.</summary>
public sealed class UnitUnavailableHint : Component
{
    public const float ShowSeconds = 2.5f, FadeSeconds = 0.25f, RisePixels = 14f;

    // Settings of the scene.
    public Label text = null!;
    public PlayableDirector playableDirector = null!;

    /// <summary>
    /// True only during the Stop call in Show, so that a Stopped event caused by a restart does not
    /// hide the hint that is about to play again.
    /// </summary>
    private bool _restarting;
    private bool _listening;

    public bool IsShowing => Node.ActiveSelf;

    public void Show(Constants.Unit unit)
    {
        var line = Message(unit);
        if (line == null) return;
        text.Text = line;
        Node.SetAsLastSibling();
        Node.SetActive(true);
        if (playableDirector == null) return;
        // Subscribes on first use and only once; a handler added on each Show would run several
        // times for one stop.
        if (!_listening)
        {
            playableDirector.Stopped += OnSequenceStopped;
            _listening = true;
        }
        _restarting = true;
        playableDirector.Stop();
        _restarting = false;
        playableDirector.Play();
    }

    private void OnSequenceStopped(PlayableDirector _)
    {
        if (_restarting || !Node.ActiveSelf) return;
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_listening && playableDirector != null) playableDirector.Stopped -= OnSequenceStopped;
    }

    /// <summary>The hint's sequence: it rises a little while it fades in, stays, and fades out by <see cref="ShowSeconds"/>.</summary>
    public static SequenceAsset Sequence(CanvasGroup group, RectTransform rect)
    {
        var s = new SequenceAsset { Name = "unitUnavailableHint" };
        // The resting position is read here, when the sequence is built, and each frame is placed
        // relative to it. Build it while the rect stands at rest, or the hint will return to the
        // wrong place.
        s.AddTrack<FadeTrack>("fade").CreateClip(new Fade(group, rect, rect.AnchoredPosition)).Duration = ShowSeconds;
        return s;
    }

    /// <summary>The hint's alpha and rise at a time into the sequence.</summary>
    public static (float Alpha, float Rise) At(double t)
    {
        // Example: at t = 0.125 fadeIn is 0.5 and fadeOut is clamped to 1, so alpha is 0.5, while
        // the rise is already 1 - 0.5 x 0.5 = 0.75 of 14, or 10.5 pixels. At t = 2.375 the rise is
        // full and fadeOut brings alpha back to 0.5.
        var fadeIn = (float)Math.Clamp(t / FadeSeconds, 0, 1);
        var fadeOut = (float)Math.Clamp((ShowSeconds - t) / FadeSeconds, 0, 1);
        var rise = 1 - (1 - fadeIn) * (1 - fadeIn);
        return (Math.Min(fadeIn, fadeOut), rise * RisePixels);
    }

    private sealed class FadeTrack : TrackAsset;

    private sealed class Fade(CanvasGroup group, RectTransform rect, System.Numerics.Vector2 rest) : PlayableAsset
    {
        public override double Duration => ShowSeconds;

        public override PlayableBehaviour CreatePlayable(PlayableDirector director) => new Behaviour(group, rect, rest);

        private sealed class Behaviour(CanvasGroup group, RectTransform rect, System.Numerics.Vector2 rest) : PlayableBehaviour
        {
            public override void ProcessFrame(in FrameData info, object? playerData)
            {
                var (alpha, rise) = At(info.LocalTime);
                group.Alpha = alpha;
                rect.AnchoredPosition = rest + new System.Numerics.Vector2(0, rise);
            }

            /// <summary>
            /// Puts the rect back when the clip stops playing, so the rise does not outlast the
            /// sequence.
            /// </summary>
            public override void OnBehaviourPause(in FrameData info) => rect.AnchoredPosition = rest;
        }
    }

    /// <summary>Why a type cannot be used now: held by a partner mission, or locked behind the main building's level; none otherwise.</summary>
    public static string? Message(Constants.Unit unit)
    {
        // The partner mission is checked first, so a type that is both held and locked is reported
        // as held.
        if (unit.IsAssignedToPartnerMission(out var partner))
        {
            // Falls back step by step: the partner's configured name, then its raw id, then an
            // empty string when no partner is given.
            var partnerName = partner != null && Models.con?.partners.TryGetValue(partner, out var p) == true ? p.Name : partner ?? "";
            return Localization.Text("unit.unavailable.partner", "unitname", unit.GetTitle(), "partnertype", partnerName);
        }
        if (!unit.IsUnlocked()) return Localization.Text("unit.unavailable.main", "unitname", unit.GetTitle(), "mainlevel", unit.mainLevel);
        return null;
    }
}
