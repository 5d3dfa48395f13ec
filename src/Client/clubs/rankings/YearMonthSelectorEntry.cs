/*
 * Shows one month as text and reports a tap by the month's index in the list, not by its name.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>One month of the month list; the running month says so.</summary>
public sealed class YearMonthSelectorEntry : Component
{
    public Label? yearMonthText;
    public Button? button;

    public void SetData(string yearMonth, int index, bool isActive, Action<int> callback)
    {
        if (yearMonthText != null)
            yearMonthText.Text = Texts.Month(yearMonth, "MMMM yyyy") + (isActive ? " " + Texts.Get("active").Color(Colors.Yellow) : "");
        if (button == null) return;
        // Clears earlier listeners, so that setting the entry again does not report an old index
        // along with the new one.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => callback(index));
    }
}
