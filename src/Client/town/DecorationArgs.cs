using System.Globalization;
using tolvApp.models;

namespace tolvApp.core.actions;
internal static class DecorationArgs
{
    /// <summary>The configured decoration of that id; an unknown id is refused before anything is sent.</summary>
    public static Constants.TownDecoration Check(int id)
    {
        if (Models.con?.townDecorations is { } all && all.TryGetValue(id, out var decoration) && decoration != null) return decoration;
        throw new ArgumentException("id = " + id.ToString(CultureInfo.InvariantCulture), nameof(id));
    }
}
