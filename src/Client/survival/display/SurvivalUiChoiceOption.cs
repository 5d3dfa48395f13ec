/*
 * Shows one upgrade offer and reports clicks on it through a callback. SetOption stores the offer
 * and callback and fills the widgets; Clear drops both, so a later click does nothing. A click
 * only hands the card to the callback: the frame that IsMarked reads is switched by Preselect and
 * Unmark, and binding or clearing the card also unmarks it.
 */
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
        // Added once and reads the callback field at click time, so rebinding the card needs no
        // new listener.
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

    /// <summary>
    /// With 2 taken, a limit of 5 gives " [2/5]" and a limit of 0, which shows no cap, gives "
    /// [2]".
    /// </summary>
    public static string LimitText(UpgradeChoice option, int saved) =>
        option.IsAbility ? "" : option.Con.limit == 0 ? " [" + saved + "]" : " [" + saved + "/" + option.Con.limit + "]";

    public static string Title(UpgradeChoice option) => Localization.Text("survival.choice.title." + option.ToKey());

    public static string Description(UpgradeChoice option)
    {
        var v = option.Con.talentValues ?? new Constants.Survival.TalentValues();
        // A nonzero base value wins over the multiplier. The chosen number is then formatted both
        // ways, so 0.25 reaches the text as the plain number and as 25 percent.
        var value = option.IsAbility ? 0 : v.baseValue != 0 ? v.baseValue : v.multiplierValue;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Fractions stay visible: a +0.5 range step must not read +0.
        var val = string.Format(culture, "[{0:0.##}]", value).Color(Colors.MidYellow);
        var pct = string.Format(culture, "[{0:P0}]", value).Color(Colors.MidYellow);
        return Localization.Text("survival.choice.description." + option.ToKey(), "val", val, "pct", pct);
    }

    private static string Initials(string name) => new(name.Where(char.IsUpper).Take(2).ToArray());

    private static Color IconColor(string name)
    {
        var h = 0;
        // Computed by hand because string.GetHashCode differs between processes, which would
        // change the colours at each start.
        foreach (var ch in name) h = h * 31 + ch;
        // A steady colour per kind from the name's hash.
        var u = (uint)h;
        // Takes three base-140 digits of the hash, keeping each channel within 90 to 229. For u =
        // 300 the digits are 20, 2 and 0, giving (110, 92, 90).
        return new Color((byte)(90 + u % 140), (byte)(90 + (u / 140) % 140), (byte)(90 + (u / 19600) % 140));
    }
}
