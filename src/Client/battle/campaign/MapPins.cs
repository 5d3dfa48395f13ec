/*
 * Draws the road as a scrolling list whose rows are reused. MapPinVisualizer turns the models into
 * one Data per sector and hands them to MapPinScroller; each MapPinScrollerEntry then asks for its
 * art and place through the two delegates in its Data, which lead back to the visualizer. A press
 * travels the other way, from the row to the scroller's event. The scroller also holds the intro
 * step for its rows, which read it when drawn and when it changes. The visualizer's Awake must run
 * before PlaceSectorPins, since it creates those delegates.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.battle.campaign;

/// <summary>The road's pins, one row per sector, bottom to top.</summary>
public sealed class MapPinScroller : VariableSizeInfiniteScroller<MapPinScroller.Data>
{
    /// <summary>One pin as the list shows it.</summary>
    public new sealed record Data(int Iteration, int CurrentIteration, Func<int, Engine.UI.Sprite?> GetSpriteFunc, Func<int, Vector2> GetPinPosition);

    public MapPinScrollerEntry? template;

    /// <summary>The current sector's pin was pressed; the page listens while it is active.</summary>
    public event Action? CurrentMapPinClicked;

    protected override Entry EntryTemplate => template ?? throw new InvalidOperationException("pin list without a row template");

    internal void RaiseCurrentPinClicked() => CurrentMapPinClicked?.Invoke();

    // Rows are drawn again each time they scroll back in: their texts are made once per sector and region.
    private readonly Dictionary<int, string> _numbers = new();
    private readonly Dictionary<int, string> _regionNames = new();

    internal string NumberText(int sector)
    {
        if (!_numbers.TryGetValue(sector, out var s)) _numbers[sector] = s = sector.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>
    /// Looked up on the first request after the list is enabled: OnEnable empties this cache but
    /// keeps the numbers, whose text does not depend on language.
    /// </summary>
    internal string RegionName(int region)
    {
        if (!_regionNames.TryGetValue(region, out var s)) _regionNames[region] = s = Map.GetRegionName(region);
        return s;
    }

    private IDisposable? _introSteps;
    private Action<int>? _onIntroStep;

    /// <summary>The intro's step as last heard while the list is shown; -1 when none.</summary>
    public int IntroStepNow { get; private set; } = -1;

    protected override void OnEnable()
    {
        // The texts may have changed language while the list was away.
        _regionNames.Clear();
        // One subscription for the list, not one per row: rows are drawn again for every pin that scrolls in.
        IntroStepNow = IntroController.current is { IsAlive: true } intro && intro.IsRunning() ? (int)intro.CurrentStep : -1;
        _onIntroStep ??= OnIntroStep;
        // Subscribes only when no subscription is held; OnDisable disposes it and sets the field
        // to null, so the next enable subscribes anew.
        _introSteps ??= HudPorts.Current.SubscribeIntroSteps(_onIntroStep);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _introSteps?.Dispose();
        _introSteps = null;
    }

    private void OnIntroStep(int step)
    {
        // Must be set before the loop, because each row's ApplyIntroStep reads the step back from
        // the scroller.
        IntroStepNow = step;
        foreach (var item in Items)
            if (item.entry is MapPinScrollerEntry row) row.ApplyIntroStep();
    }
}

/// <summary>One recycled row of the pin list: the pin, its number, the dots towards the previous pin and a region's label.</summary>
public sealed class MapPinScrollerEntry : VariableSizeInfiniteScroller<MapPinScroller.Data>.Entry
{
    public const float LineDistance = 80, LineDownOffset = 40, RegionContainerMaxYPos = -20, RegionContainerMinDistanceToPreviousPin = 200;

    public RectTransform? container;
    public Image? image;
    public Label? text;
    public Button? button;
    public RectTransform[] points = [];
    public RectTransform? regionNameContainer;
    public Node? regionNameLeftGo, regionNameRightGo;
    public Label[] regionNames = [];

    private MapPinScroller.Data? _data;
    private float _defaultRegionNameYPos;
    private Routine? _blink;
    private Vector2[] _dots = [];

    public MapPinScroller.Data? Shown => _data;
    public bool IsBlinking => _blink != null;

    protected override void Awake()
    {
        base.Awake();
        RememberLabelY();
        // No sector is checked here, since Render leaves the button interactable only on the
        // current pin.
        button?.OnClick.AddListener(() => (Scroller as MapPinScroller)?.RaiseCurrentPinClicked());
    }

    // A row scrolled away stops blinking; it blinks again when it comes back while the step lasts.
    protected override void OnDisable() => HaltBlink();


    private bool _labelYKnown;

    /// <summary>
    /// Keeps the label's height as it was laid out, before Render first moves it. Both Awake and
    /// Render call this, so it works whichever comes first; reading it later would take an already
    /// shifted height as the default.
    /// </summary>
    private void RememberLabelY()
    {
        if (_labelYKnown) return;
        _labelYKnown = true;
        _defaultRegionNameYPos = regionNameContainer?.AnchoredPosition.Y ?? 0;
    }

    /// <summary>
    /// With the player at sector 5, this is the pin of sector 4.
    /// </summary>
    private static bool IsIntroPin(MapPinScroller.Data? d) => d != null && d.CurrentIteration == d.Iteration + 1;

    public override void Render(MapPinScroller.Data data)
    {
        base.Render(data);
        RememberLabelY();
        // Only the sideways place is set on the container; the height comes from the rows below,
        // whose sizes add up along the road.
        var pos = data.GetPinPosition(data.Iteration);
        if (container != null) container.AnchoredPosition = new Vector2(pos.X, 0);
        // Row 0 asks for position -1 here, and the last row asks below for one past the end, so
        // the position delegate has to answer both.
        var prev = data.GetPinPosition(data.Iteration - 1);
        // The buffer is reused between renders and replaced only when the number of dots differs.
        if (_dots.Length != points.Length) _dots = new Vector2[points.Length];
        CampaignRules.DotPositions(pos, prev, _dots, LineDistance, LineDownOffset);
        for (var j = 0; j < points.Length; j++) points[j].AnchoredPosition = _dots[j];

        if (image != null) image.Sprite = data.GetSpriteFunc(data.Iteration);
        if (text != null)
        {
            text.Text = Scroller is MapPinScroller list ? list.NumberText(data.Iteration) : data.Iteration.ToString(CultureInfo.InvariantCulture);
            // Conquered sectors hide their number: with the player at 7, pin 6 shows none while 7
            // and 8 do.
            text.Node.SetActive(data.Iteration >= data.CurrentIteration);
        }
        if (button != null) button.Interactable = data.Iteration == data.CurrentIteration;

        if (Map.IsRegionSector(data.Iteration))
        {
            var region = Map.GetRegionId(data.Iteration);
            var name = Scroller is MapPinScroller list ? list.RegionName(region) : Map.GetRegionName(region);
            foreach (var l in regionNames) l.Text = name;
            // The label goes to the side with more room: left for a pin right of the centre line,
            // right for one at or left of it.
            regionNameLeftGo?.SetActive(pos.X > 0);
            regionNameRightGo?.SetActive(pos.X <= 0);
            if (regionNameContainer != null)
            {
                // Computed from the remembered default, not from the current height, so that
                // repeated renders of a reused row do not add up.
                var y = CampaignRules.RegionLabelY(pos, prev, _defaultRegionNameYPos, RegionContainerMaxYPos, RegionContainerMinDistanceToPreviousPin);
                regionNameContainer.AnchoredPosition = new Vector2(regionNameContainer.AnchoredPosition.X, y);
            }
        }
        else
        {
            // A reused row may still show the label of the region it drew before.
            regionNameLeftGo?.SetActive(false);
            regionNameRightGo?.SetActive(false);
        }

        // Stored before ApplyIntroStep, which decides from _data whether this is the pin to blink.
        _data = data;
        ApplyIntroStep();

        var next = data.GetPinPosition(data.Iteration + 1);
        // The row is as tall as the step to the next pin: pins at heights 300 and 450 give 150.
        Rtx.SizeDelta = new Vector2(Rtx.SizeDelta.X, next.Y - pos.Y);
    }

    private bool _wantBlink;

    /// <summary>Only the pin before the player's blinks, and only at the intro's map step.</summary>
    internal void ApplyIntroStep()
    {
        // Without a MapPinScroller the left side is null, the comparison is false and any blinking
        // stops.
        if ((Scroller as MapPinScroller)?.IntroStepNow == (int)IntroStep.MapBlink && IsIntroPin(_data))
        {
            _wantBlink = true;
            MaybeStartBlink();
        }
        else if (_wantBlink || _blink != null) StopBlink();
    }

    // A row drawn before it is switched on starts blinking when it is.
    protected override void OnEnable() => MaybeStartBlink();

    private void MaybeStartBlink()
    {
        // _wantBlink keeps the wish while the row is inactive; OnEnable calls this again to act on
        // it. The null check prevents a second routine on the same image.
        if (_wantBlink && _blink == null && Node.ActiveInHierarchy) _blink = StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        // Runs until HaltBlink stops the routine; one full cycle takes 0.8 seconds.
        while (true)
        {
            if (image != null) image.Color = Colors.White;
            yield return new WaitForSeconds(0.4f);
            if (image != null) image.Color = Colors.MidBlue;
            yield return new WaitForSeconds(0.4f);
        }
    }

    /// <summary>
    /// Drops the wish as well as the routine, whereas HaltBlink alone, as used by OnDisable, lets
    /// the row resume when it is enabled again.
    /// </summary>
    private void StopBlink()
    {
        _wantBlink = false;
        HaltBlink();
    }

    private void HaltBlink()
    {
        if (_blink != null) StopRoutine(_blink);
        _blink = null;
        // The routine may be stopped in its blue phase, so the colour is set back here.
        if (image != null) image.Color = Colors.White;
    }
}

/// <summary>Builds the pins' data from the models and picks each pin's art and place.</summary>
public sealed class MapPinVisualizer : Component
{
    /// <summary>The art of one pin set.</summary>
    public sealed class PinsDefinition
    {
        public Engine.UI.Sprite? sectorSprite, regionSprite, regionWithWaresSprite;
    }

    public MapPinScroller? pinScroller;
    public PinsDefinition conqueredPins = new(), currentPins = new(), nextPins = new();
    public int saveNum;
    public Vector2[] savedPositions = [];

    /// <summary>
    /// False until the first placement after each enable, which jumps to the player's pin; later
    /// model changes only refresh the data.
    /// </summary>
    private bool _isInitialized;
    private Action? _place;
    private Func<int, Engine.UI.Sprite?>? _sprite;
    private Func<int, Vector2>? _position;

    protected override void Awake()
    {
        _place = PlaceSectorPins;
        _sprite = GetPinSprite;
        _position = GetSavedPinPosition;
    }

    protected override void OnEnable() => Models.AddListener(Models.Types.user | Models.Types.map | Models.Types.con, _place!);

    protected override void OnDisable()
    {
        Models.RemoveListener(_place!);
        _isInitialized = false;
    }

    public void PlaceSectorPins()
    {
        if (pinScroller == null) return;
        var cur = Models.user?.iteration ?? 0;
        // A missing or negative maximum still gives one pin. Sector 0 counts, so a maximum of 30
        // makes 31 pins.
        var max = Math.Max(0, Models.con?.game.mapMaxIterations ?? 0);
        var data = new MapPinScroller.Data[max + 1];
        for (var i = 0; i <= max; i++) data[i] = new MapPinScroller.Data(i, cur, _sprite!, _position!);
        if (!_isInitialized)
        {
            if (cur > max) Debug.LogWarning("the player's sector " + cur + " lies beyond the road's end " + max + ": the map opens on the last pin");
            pinScroller.SetData(data, CampaignRules.TargetIndex(cur, max), 0.5f);
            pinScroller.SettleImmediately();
            _isInitialized = true;
        }
        else pinScroller.RefreshData(data, true);
    }

    /// <summary>
    /// Takes the player's sector from the model at the time of the call, not from the row's Data.
    /// </summary>
    public Engine.UI.Sprite? GetPinSprite(int i)
    {
        var cur = Models.user?.iteration ?? 0;
        var set = CampaignRules.StateOf(i, cur) switch
        {
            PinState.Current => currentPins,
            PinState.Next => nextPins,
            _ => conqueredPins,
        };
        return CampaignRules.KindOf(i) switch
        {
            PinKind.RegionWithWares => set.regionWithWaresSprite,
            PinKind.Region => set.regionSprite,
            _ => set.sectorSprite,
        };
    }

    /// <summary>
    /// Only the first saveNum entries count. The clamp keeps the slice within the array: 50 with 40
    /// entries passes 40, and -1 passes none.
    /// </summary>
    public Vector2 GetSavedPinPosition(int id) =>
        CampaignRules.PinPosition(id, savedPositions.AsSpan(0, Math.Clamp(saveNum, 0, savedPositions.Length)));
}
