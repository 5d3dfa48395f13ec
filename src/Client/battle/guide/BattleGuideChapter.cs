using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.battle.guide;

/// <summary>The guide's pages for one battle unit type, paged through step by step.</summary>
public sealed class BattleGuideChapter : Component
{
    public string unitType = "";
    public BattleGuideChapterStep[] steps = [];

    private BattleGuideChapterStep? _activeStep;

    public int NumSteps => steps.Length;
    public BattleGuideChapterStep? ActiveStep => _activeStep;

    public void Show(int stepIndex)
    {
        Node.SetActive(true);
        _activeStep?.Hide();
        _activeStep = stepIndex >= 0 && stepIndex < steps.Length ? steps[stepIndex] : null;
        _activeStep?.Show();
    }

    public void Hide()
    {
        Node.SetActive(false);
        _activeStep?.Hide();
        _activeStep = null;
    }
}

/// <summary>One step of a chapter: the modules shown together.</summary>
public sealed class BattleGuideChapterStep : Component
{
    public ABattleGuideModule[] modules = [];

    public void Show()
    {
        Node.SetActive(true);
        foreach (var m in modules) m.Show();
    }

    public void Hide()
    {
        Node.SetActive(false);
        foreach (var m in modules) m.Hide();
    }
}

/// <summary>A part of a guide step that shows and hides with it.</summary>
public abstract class ABattleGuideModule : Component
{
    public abstract void Show();
    public abstract void Hide();
}

/// <summary>Switches scene objects on for the step (highlights, arrows).</summary>
public sealed class BattleGuideActivationModule : ABattleGuideModule
{
    public Node[] objects = [];

    public override void Show()
    {
        foreach (var o in objects) o.SetActive(true);
    }

    public override void Hide()
    {
        foreach (var o in objects) o.SetActive(false);
    }
}

/// <summary>A localized text of the step.</summary>
public sealed class BattleGuideTextModule : ABattleGuideModule
{
    public Label? text;
    public string key = "";

    public override void Show()
    {
        if (text == null) return;
        text.Text = Localization.Text(key);
        text.Node.SetActive(true);
    }

    public override void Hide() => text?.Node.SetActive(false);
}

/// <summary>Unit type icons in given colours.</summary>
public sealed class BattleGuideUnitIconModule : ABattleGuideModule
{
    public sealed class IconEntry
    {
        public Image? image;
        public string unitType = "";
        public Color color = Colors.White;
    }

    public IconEntry[] entries = [];

    public override void Show()
    {
        foreach (var e in entries)
        {
            if (e.image == null) continue;
            e.image.Sprite = UnitConfig(e.unitType)?.typeIcon as Sprite;
            e.image.Color = e.color;
            e.image.Node.SetActive(true);
        }
    }

    public override void Hide()
    {
        foreach (var e in entries) e.image?.Node.SetActive(false);
    }

    internal static Constants.Unit? UnitConfig(string type)
    {
        if (Models.con?.units.GetValueOrDefault(type) is { } u) return u;
        Debug.LogWarning("the guide names unit type " + BattleLog.Escape(type) + ", which the configuration lacks");
        return null;
    }
}

/// <summary>How one unit fares against each opposing type.</summary>
public sealed class BattleGuideDamageMatrixModule : ABattleGuideModule
{
    public GuideDamageMatrix? damageMatrix;
    public string unitType = "";
    public bool progressiveAlpha;

    public override void Show()
    {
        if (damageMatrix == null) return;
        if (BattleGuideUnitIconModule.UnitConfig(unitType) is { } u)
        {
            if (progressiveAlpha) damageMatrix.ShowWithProgressiveAlpha(u);
            else damageMatrix.ShowWith(u);
        }
        damageMatrix.Node.SetActive(true);
    }

    public override void Hide() => damageMatrix?.Node.SetActive(false);
}

/// <summary>The boosters that help a unit type, one item each, made anew every time the step shows.</summary>
public sealed class BattleGuideBoosterModule : ABattleGuideModule
{
    public string[] boosterTypes = [];
    public Func<Node, BattleGuideBoosterItem>? itemTemplate;
    public RectTransform? container;

    private readonly List<BattleGuideBoosterItem> _items = new();

    public IReadOnlyList<BattleGuideBoosterItem> Items => _items;

    public override void Show()
    {
        if (container == null || itemTemplate == null) return;
        foreach (var type in boosterTypes)
        {
            var item = container.Node.AddInstance(itemTemplate);
            item.SetData(type);
            _items.Add(item);
        }
        container.Node.SetActive(true);
    }

    public override void Hide()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
            if (_items[i].IsAlive) Engine.Core.Node.Destroy(_items[i].Node);
        _items.Clear();
        container?.Node.SetActive(false);
    }
}

/// <summary>One booster of the guide: its icon, title and short description.</summary>
public sealed class BattleGuideBoosterItem : Component
{
    public Image? iconImage;
    public Label? description;

    public void SetData(string boosterType)
    {
        if (Models.con?.boosterItems.GetValueOrDefault(boosterType) is not { } b)
        {
            Debug.LogWarning("the guide names booster " + BattleLog.Escape(boosterType) + ", which the configuration lacks");
            if (description != null) description.Text = "";
            return;
        }
        if (iconImage != null) iconImage.Sprite = b.Icon as Sprite;
        if (description != null) description.Text = b.Title + "\n" + b.ShortDescription;
    }
}

/// <summary>The small battle scene of a step: two parties that shoot, fall and cheer.</summary>
public sealed class BattleGuideAnimationModule : ABattleGuideModule
{
    public BattleGuide3DParty attacker, defender;
    public BattleGuideContent3D? content3D;

    public override void Show()
    {
        if (content3D == null) return;
        content3D.Node.SetActive(true);
        content3D.Refresh(attacker, defender);
    }

    public override void Hide() => content3D?.Node.SetActive(false);
}

/// <summary>
/// A row of icons, one per opposing unit type, coloured and labelled by the power ratio of the unit against it
/// (red where it loses, green where it wins).
/// </summary>
public sealed class GuideDamageMatrix : Component
{
    public Func<Node, GuideDamageMatrixIcon>? iconTemplate;
    public RectTransform? iconContainer;

    private GOPool<GuideDamageMatrixIcon>? _pool;

    public void ShowWith(Constants.Unit unit) => Show(unit, false);

    public void ShowWithProgressiveAlpha(Constants.Unit unit) => Show(unit, true);

    /// <summary>The ratio of the unit's power against each opposing type to that type's power against it, in configuration order.</summary>
    public static List<(Constants.Unit Other, float Ratio)> GetUnitRatios(Constants.Unit unit, out float min, out float max)
    {
        var others = unit.clazz == "battle" ? Models.con?.defenseUnits ?? [] : Models.con?.battleUnits ?? [];
        min = max = 1;
        var list = new List<(Constants.Unit, float)>(others.Length);
        foreach (var o in others)
        {
            var mine = unit.power.GetValueOrDefault(o.type);
            var theirs = o.power.GetValueOrDefault(unit.type);
            // A missing power counts as an even match rather than a division by zero.
            var ratio = mine > 0 && theirs > 0 ? (float)mine / theirs : 1f;
            list.Add((o, ratio));
            min = MathF.Min(min, ratio);
            max = MathF.Max(max, ratio);
        }
        return list;
    }

    private void Show(Constants.Unit unit, bool progressive)
    {
        if (iconContainer == null || iconTemplate == null) return;
        var ratios = GetUnitRatios(unit, out var min, out var max);
        var matchAt = progressive ? ratios.FindIndex(r => r.Other.OffenseType == unit.OffenseType) : -1;
        _pool ??= new GOPool<GuideDamageMatrixIcon>(iconTemplate, "GuideDamageMatrixIcon");
        using var adder = _pool.Adder();
        for (var i = 0; i < ratios.Count; i++)
            adder.AddTo(iconContainer.Node).SetData(ratios[i].Other, ratios[i].Ratio, min, max, matchAt >= 0 && i > matchAt ? 0.25f : 1f);
    }
}

/// <summary>One opposing type of the damage row.</summary>
public sealed class GuideDamageMatrixIcon : Component
{
    public Image? unitIcon;
    public Label? ratioText;

    public void SetData(Constants.Unit unitType, float ratio, float min, float max, float alpha)
    {
        var c = CultureInfo.CurrentCulture;
        Color colour;
        string text;
        if (ratio < 1)
        {
            colour = Color.Lerp(Colors.UnitRed, Colors.UnitYellow, Math.Clamp(ratio - min, 0, 1));
            text = "1 : " + (1 / ratio).ToString("N1", c);
        }
        else if (ratio > 1)
        {
            colour = Color.Lerp(Colors.UnitYellow, Colors.UnitGreen, max > 1 ? Math.Clamp((ratio - 1) / (max - 1), 0, 1) : 1);
            text = ratio.ToString("N1", c) + " : 1";
        }
        else
        {
            colour = Colors.White;
            text = "1 : 1";
        }
        var a = (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255);
        if (unitIcon != null)
        {
            unitIcon.Sprite = unitType.typeIcon as Sprite;
            unitIcon.Color = new Color(colour.R, colour.G, colour.B, a);
        }
        if (ratioText != null)
        {
            ratioText.Text = text;
            ratioText.Color = new Color(ratioText.Color.R, ratioText.Color.G, ratioText.Color.B, a);
        }
    }
}
