using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>
/// The display above a figure: the unit type icon in its party's colour, the count as sliders and a number,
/// and during a replay the damage numbers of each hit, shown 0.5 s apart. Counts below 0 show as 0.
/// </summary>
public sealed class UnitUiController : Component
{
    public const float DamageDelaySeconds = 0.5f;

    // Settings of the template.
    public Color opponentIconColor = new(235, 90, 80);
    public Color ownIconColor = new(90, 170, 250);
    public Node smallContainer = null!, fullContainer = null!;
    public Slider sliderSmall = null!, sliderFull = null!;
    public Image sliderFillSmall = null!, sliderFillFull = null!;
    public Image typeIcon = null!;
    public Label count = null!;
    public Node damageContainer = null!;
    public Template<UnitUiDamage> damageTemplate = null!;

    private UnitModel? _model;
    private Action<Constants.Unit, int>? _onDamage;
    private Action<int, int>? _onAmount;

    public UnitModel? Model => _model;

    /// <summary>The replay display: sliders up to the starting amount, fill from red to green, damage numbers.</summary>
    public void SetData(UnitModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Unsubscribe();
        _model = model;
        SetIcon(model);
        sliderSmall.MinValue = sliderFull.MinValue = 0;
        sliderSmall.MaxValue = sliderFull.MaxValue = model.startAmount;
        UpdateAmountValue();
        _onDamage ??= OnDamage;
        model.DamageEvent += _onDamage;
    }

    /// <summary>The set-up display: sliders up to <paramref name="maxUnits"/>, following every amount change.</summary>
    public void SetData(UnitModel model, int maxUnits)
    {
        ArgumentNullException.ThrowIfNull(model);
        Unsubscribe();
        _model = model;
        sliderSmall.MinValue = sliderFull.MinValue = 0;
        sliderSmall.MaxValue = sliderFull.MaxValue = maxUnits;
        ShowValue(model.amount);
        SetIcon(model);
        _onAmount ??= (_, now) => ShowValue(now);
        model.AmountChanged += _onAmount;
    }

    private void ShowValue(int amount)
    {
        var shown = Math.Max(amount, 0);
        sliderSmall.Value = shown;
        sliderFull.Value = shown;
        count.Text = Number(shown);
    }

    private void SetIcon(UnitModel model)
    {
        typeIcon.Sprite = UnitIcons.For(model.type);
        typeIcon.Color = model.partyType == BattlePartyType.OPPONENT ? opponentIconColor : ownIconColor;
    }

    private void UpdateAmountValue()
    {
        var m = _model!;
        var shown = Math.Max(m.amount, 0);
        var visible = shown != 0;
        sliderSmall.Node.SetActive(visible);
        sliderFull.Node.SetActive(visible);
        if (visible)
        {
            sliderSmall.Value = shown;
            sliderFull.Value = shown;
        }
        count.Text = Number(shown);
        var t = m.startAmount != 0 ? Math.Clamp((float)m.amount / m.startAmount, 0f, 1f) : 0f;
        var fill = Lerp(Colors.MidRed, Colors.MidGreen, t);
        sliderFillSmall.Color = fill;
        sliderFillFull.Color = fill;
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    private void OnDamage(Constants.Unit origin, int damage)
    {
        UpdateAmountValue();
        // Finished numbers are kept, hidden, for the next hits; ones finished in this frame still count towards
        // the delay, as they did when they were destroyed (a destroyed child stays one until the frame ends).
        if (_retiredFrame != Time.FrameCount)
        {
            _retiredFrame = Time.FrameCount;
            _retired = 0;
        }
        var kids = damageContainer.Children;
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            var g = kids[i].GetComponent<CanvasGroup>();
            if (g == null || g.Alpha > 0 || !kids[i].ActiveSelf) continue;
            _retired++;
            if (kids[i].GetComponent<UnitUiDamage>() is { } spare)
            {
                kids[i].SetActive(false);
                _spareDamage.Push(spare);
            }
            else Node.Destroy(kids[i]);
        }
        UnitUiDamage element;
        if (_spareDamage.TryPop(out var reused))
        {
            element = reused;
            element.group.Alpha = 1;
            element.Node.SetAsLastSibling();
        }
        else if (_prepared != null && _prepared.ChildCount > 0)
        {
            element = _prepared.Children[^1].GetComponent<UnitUiDamage>()!;
            element.Node.SetParent(damageContainer);
        }
        else element = damageTemplate.Instantiate(damageContainer);
        element.SetData(origin, damage);
        var before = damageContainer.ChildCount - 1 - _spareDamage.Count + _retired;
        if (Node.ActiveInHierarchy) element.ShowAfterHalfSeconds(this, before);
        else element.Node.SetActive(false);
    }

    private Stack<UnitUiDamage> _spareDamage = new();
    private Node? _prepared;

    /// <summary>
    /// Makes up to <paramref name="count"/> damage numbers ahead, so the hits of a replay make none. They wait in
    /// a hidden node beside the container and join it only when a hit takes one.
    /// </summary>
    public void PrepareDamageNumbers(int count)
    {
        _prepared ??= new Node("preparedDamage", Node, active: false);
        var have = damageContainer.ChildCount + _prepared.ChildCount;
        if (count <= have) return;
        // Made in the container first, so that its child list already has room for all of them.
        var made = new UnitUiDamage[count - have];
        for (var i = 0; i < made.Length; i++) made[i] = damageTemplate.Instantiate(damageContainer);
        foreach (var m in made) m.Node.SetParent(_prepared);
        if (_spareDamage.Count == 0) _spareDamage = new Stack<UnitUiDamage>(count);
        foreach (var m in made) m.PrepareShow(this, count - 1);
        // Room for every number's routine in the frames they show together.
        if (Node.ActiveInHierarchy) Runtime.Current.Routines.Reserve(Runtime.Current.Routines.Count + count);
    }
    private long _retiredFrame = -1;
    private int _retired;

    private static readonly List<string> Numbers = [];

    /// <summary>The invariant text of <paramref name="n"/>, kept for the counts a battle shows, so a hit makes no string.</summary>
    internal static string Number(int n)
    {
        if (n is < 0 or >= 4096) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (Numbers.Count <= n) Numbers.Add(Numbers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Numbers[n];
    }

    public void ShowFullInfo()
    {
        smallContainer.SetActive(false);
        fullContainer.SetActive(true);
    }

    public void ShowSmallInfo()
    {
        smallContainer.SetActive(true);
        fullContainer.SetActive(false);
    }

    public void HideAllInfo()
    {
        smallContainer.SetActive(false);
        fullContainer.SetActive(false);
    }

    public void ShowAmount() => count.Node.SetActive(true);
    public void HideAmount() => count.Node.SetActive(false);

    private void Unsubscribe()
    {
        if (_model == null) return;
        if (_onDamage != null) _model.DamageEvent -= _onDamage;
        if (_onAmount != null) _model.AmountChanged -= _onAmount;
    }

    protected override void OnDestroy() => Unsubscribe();
}
