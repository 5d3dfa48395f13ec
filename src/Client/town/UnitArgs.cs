/*
 * Helpers for unit requests: one vets the class and count up front, the other formats the count
 * for analytics.
 */
using System.Globalization;
using tolvApp.models;

namespace tolvApp.core.actions;
internal static class UnitArgs
{
    public static UnitClass Check(UnitClass clazz, int num)
    {
        ArgumentNullException.ThrowIfNull(clazz);
        // Zero passes; only negative counts are refused.
        if (num < 0) throw new ArgumentException("num = " + num.ToString(CultureInfo.InvariantCulture), nameof(num));
        return clazz;
    }

    public static Dictionary<string, string> Num(int num) => new() { ["num"] = num.ToString(CultureInfo.InvariantCulture) };
}
