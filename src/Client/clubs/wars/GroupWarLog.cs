using tolvApp.core;

namespace tolvApp.clubs.wars;

/// <summary>Bad war data said once per line, so a map redrawn on every change does not repeat it.</summary>
internal sealed class GroupWarLog
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    public void Error(string line)
    {
        lock (_said)
            if (!_said.Add(line)) return;
        Debug.LogError(line);
    }

    public void Warning(string line)
    {
        lock (_said)
            if (!_said.Add(line)) return;
        Debug.LogWarning(line);
    }

    /// <summary>The label texts 1..10 made once, so a redraw writes no new string.</summary>
    public static readonly string[] Labels = Enumerable.Range(0, 11).Select(i => i.ToString(System.Globalization.CultureInfo.CurrentCulture)).ToArray();

    public static string LabelText(int label) => label >= 0 && label < Labels.Length ? Labels[label] : label.ToString(System.Globalization.CultureInfo.CurrentCulture);
}
