using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.shop.payment;

/// <summary>The desktop store's prices: one currency, a title and a price per catalogue id.</summary>
public sealed class StorePriceTable
{
    public const string FileName = "prices.json";

    public string currency = "EUR";
    public Dictionary<string, Entry> products = new(StringComparer.Ordinal);

    public sealed class Entry
    {
        public string title = "";
        public decimal price;
    }

    /// <summary>Reads the table; a missing or unreadable file gives an empty table and one log line.</summary>
    public static StorePriceTable Load(string path)
    {
        try
        {
            var table = JsonConvert.DeserializeObject<StorePriceTable>(File.ReadAllText(path));
            if (table != null && table.products != null) return table;
            Debug.LogError("store price table " + path + " is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError("store price table " + path + " could not be read: " + ServerText.ForLog(e.Message));
        }
        return new StorePriceTable();
    }
}
