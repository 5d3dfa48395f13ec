using System.Security.Cryptography;
using System.Text;

namespace tolvApp.shop.payment;

/// <summary>The signature of a desktop store receipt: HMAC-SHA256 over the purchase data, base64.</summary>
public static class StoreReceiptSigner
{
    public static string Sign(string key, string json) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(json)));

    /// <summary>A new random key for a client that starts its own local server.</summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
}
