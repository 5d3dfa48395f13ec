using System.Globalization;

namespace tolvApp.core.actions;

internal static class PaymentPrice
{
    /// <summary>
    /// The store price as the server reads it: a point as decimal separator whatever the device's language,
    /// so "4.99" is never sent as "4,99".
    /// </summary>
    public static string Format(decimal price) => price.ToString(CultureInfo.InvariantCulture);
}
