using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.survival.display;

/// <summary>One offer card: the upgrade's icon, title, text and how often it was taken; a click marks it.</summary>
public sealed class SurvivalUiChoiceOption : Component
{
    public Button? button;
    public Image? icon;
    public Label? iconText;
    public Image? selectionFrame;
    public Label? title;
    public Label? description;
    public Image? newMarker;

    private int _numSelected;
    private Action<SurvivalUiChoiceOption>? _onSelected;

    public UpgradeChoice? Option { get; private set; }
    public bool IsMarked => selectionFrame != null && selectionFrame.Node.ActiveSelf;

    protected override void Awake()
    {
        button?.OnClick.AddListener(() => _onSelected?.Invoke(this));
    }

    public void SetOption(UpgradeChoice option, int numSelected, Action<SurvivalUiChoiceOption> onSelected)
    {
        Option = option;
        _numSelected = numSelected;
        _onSelected = onSelected;
        var name = option.IsAbility ? option.Con.actorType.ToString() : option.Con.talentType.ToString();
        if (icon != null) icon.Color = IconColor(name);
        if (iconText != null) iconText.Text = "<b>" + Initials(name) + "</b>";
        newMarker?.Node.SetActive(option.IsAbility);
        if (title != null) title.Text = "<b>" + Title(option) + LimitText(option, numSelected) + "</b>";
        if (description != null) description.Text = Description(option);
        Unmark();
    }

    public void Clear()
    {
        Option = null;
        _onSelected = null;
        Unmark();
    }

    public void Preselect() => selectionFrame?.Node.SetActive(true);

    public void Unmark() => selectionFrame?.Node.SetActive(false);

    public static string LimitText(UpgradeChoice option, int saved) =>
        option.IsAbility ? "" : option.Con.limit == 0 ? " [" + saved + "]" : " [" + saved + "/" + option.Con.limit + "]";

    /// <summary>The localized title, or the upgrade's own name where the texts have none.</summary>
    public static string Title(UpgradeChoice option)
    {
        var key = "survival.choice.title." + option.ToKey();
        var text = Localization.Text(key);
        return text.StartsWith("#", StringComparison.Ordinal) ? Spaced(option.IsAbility ? option.Con.actorType.ToString() : option.Con.talentType.ToString()) : text;
    }

    public static string Description(UpgradeChoice option)
    {
        var v = option.Con.talentValues ?? new Constants.Survival.TalentValues();
        var value = option.IsAbility ? 0 : v.baseValue != 0 ? v.baseValue : v.multiplierValue;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        var val = string.Format(culture, "[{0:N0}]", value).Color(Colors.MidYellow);
        var pct = string.Format(culture, "[{0:P0}]", value).Color(Colors.MidYellow);
        var key = "survival.choice.description." + option.ToKey();
        var text = Localization.Text(key, "val", val, "pct", pct);
        if (!text.StartsWith("#", StringComparison.Ordinal)) return text;
        return option.IsAbility ? "New ability" : (v.baseValue != 0 ? "+" + val : "+" + pct);
    }

    private static string Spaced(string name) =>
        string.Concat(name.Select((ch, i) => i > 0 && char.IsUpper(ch) ? " " + ch : ch.ToString()));

    private static string Initials(string name) => new(name.Where(char.IsUpper).Take(2).ToArray());

    private static Color IconColor(string name)
    {
        var h = 0;
        foreach (var ch in name) h = h * 31 + ch;
        // A steady colour per kind from the name's hash.
        var u = (uint)h;
        return new Color((byte)(90 + u % 140), (byte)(90 + (u / 140) % 140), (byte)(90 + (u / 19600) % 140));
    }
}
