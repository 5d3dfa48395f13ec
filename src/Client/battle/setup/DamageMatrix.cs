using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.reports;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle.setup;

/// <summary>
/// How one unit type fares against every type of the other side: one icon per opposing type with a colour from
/// red over yellow to green and a ratio text. A pair without a usable power on either side shows "–" in white
/// and does not move the colour scale of the others.
/// </summary>
public sealed class DamageMatrix : Component
{
    public const float ProgressiveAlpha = 0.25f;
    public const string NoRatio = "–";

    // Settings of the scene.
    public Template<DamageMatrixIcon> iconTemplate = null!;
    public Node iconContainer = null!;

    private readonly List<DamageMatrixIcon> _pool = new();
    private readonly OnceLog _once = new();

    public IReadOnlyList<DamageMatrixIcon> Icons => _pool;

    /// <summary>One opposing type and the ratio of the unit's power against it to its power back; NaN when either is missing or 0.</summary>
    public readonly record struct Pair(Constants.Unit Opponent, float Ratio);

    public void ShowWith(Constants.Unit unit) => Show(unit, false);

    public void ShowWithProgressiveAlpha(Constants.Unit unit) => Show(unit, true);

    private void Show(Constants.Unit unit, bool progressive)
    {
        var pairs = GetUnitRatios(unit, out var min, out var max, _once);
        var own = unit.OffenseType;
        var last = progressive ? pairs.FindIndex(p => p.Opponent.OffenseType == own) : -1;
        var used = 0;
        for (var i = 0; i < pairs.Count; i++)
        {
            var icon = Next(used++);
            var alpha = last >= 0 && i > last ? ProgressiveAlpha : 1f;
            icon.SetData(pairs[i].Opponent, pairs[i].Ratio, min, max, alpha);
        }
        for (var i = used; i < _pool.Count; i++) _pool[i].Node.SetActive(false);
    }

    private DamageMatrixIcon Next(int index)
    {
        if (index < _pool.Count)
        {
            _pool[index].Node.SetActive(true);
            return _pool[index];
        }
        var icon = iconTemplate.Instantiate(iconContainer);
        _pool.Add(icon);
        return icon;
    }

    /// <summary>The ratio against every opposing type in configuration order; min and max start from 1 and skip pairs without a ratio.</summary>
    public static List<Pair> GetUnitRatios(Constants.Unit unit, out float min, out float max, OnceLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var con = Models.con;
        var opposing = unit.clazz == "battle" ? con?.defenseUnits ?? [] : con?.battleUnits ?? [];
        min = max = 1;
        var pairs = new List<Pair>(opposing.Length);
        foreach (var o in opposing)
        {
            var mine = unit.power.GetValueOrDefault(o.type);
            var theirs = o.power.GetValueOrDefault(unit.type);
            if (mine <= 0 || theirs <= 0)
            {
                log?.Say("damage matrix: no power between " + BattleLog.Escape(unit.type) + " and " + BattleLog.Escape(o.type) + ": shown without a ratio");
                pairs.Add(new Pair(o, float.NaN));
                continue;
            }
            var ratio = mine / (float)theirs;
            pairs.Add(new Pair(o, ratio));
            min = Math.Min(min, ratio);
            max = Math.Max(max, ratio);
        }
        return pairs;
    }

    /// <summary>The icon colour and text of a ratio within the scale's min and max.</summary>
    public static (Color Color, string Text) Look(float ratio, float min, float max)
    {
        if (float.IsNaN(ratio) || float.IsInfinity(ratio)) return (Colors.White, NoRatio);
        if (ratio < 1)
        {
            var t = Math.Clamp(ratio - min, 0, 1);
            return (Blend(Colors.UnitRed, Colors.UnitYellow, t), "1 : " + (1 / ratio).ToString("N1", CultureInfo.CurrentCulture));
        }
        if (ratio > 1)
        {
            var t = max > 1 ? Math.Clamp((ratio - 1) / (max - 1), 0, 1) : 1;
            return (Blend(Colors.UnitYellow, Colors.UnitGreen, t), ratio.ToString("N1", CultureInfo.CurrentCulture) + " : 1");
        }
        return (Colors.White, "1 : 1");
    }

    /// <summary>a + (b - a) x t over all four channels.</summary>
    public static Color Blend(Color a, Color b, float t) => Color.FromFloats(
        (a.R + (b.R - a.R) * t) / 255f, (a.G + (b.G - a.G) * t) / 255f, (a.B + (b.B - a.B) * t) / 255f, (a.A + (b.A - a.A) * t) / 255f);
}

/// <summary>One icon of the damage matrix: the opposing type's icon tinted by the ratio, and the ratio text.</summary>
public sealed class DamageMatrixIcon : Component
{
    public Image unitIcon = null!;
    public Label ratioText = null!;

    public void SetData(Constants.Unit unitType, float ratio, float min, float max, float alpha)
    {
        unitIcon.Sprite = UnitIcons.For(unitType.type);
        var (color, text) = DamageMatrix.Look(ratio, min, max);
        unitIcon.Color = Colors.SetAlpha(color, alpha);
        ratioText.Text = text;
        ratioText.Color = Colors.SetAlpha(ratioText.Color, alpha);
    }
}
