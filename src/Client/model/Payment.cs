using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace tolvApp.models;

/// <summary>The shop's real-money products and the advertised coin offer.</summary>
public sealed class Payment : ChangeEventSource<Payment>
{
    public bool aPayer;
    [JsonConverter(typeof(ProductsConverter))]
    public PaymentProductModel[] products = [];
    public Offer? advOffer;

    public override Models.Types type => Models.Types.payment;

    /// <summary>
    /// Reads the products one by one: a product of a kind this client does not know is left out (the type
    /// registry has logged it) instead of failing the whole answer.
    /// </summary>
    public sealed class ProductsConverter : JsonConverter<PaymentProductModel[]>
    {
        public override PaymentProductModel[] ReadJson(JsonReader reader, Type objectType, PaymentProductModel[]? existingValue,
            bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return [];
            var list = new List<PaymentProductModel>();
            foreach (var item in JArray.Load(reader))
            {
                if (item is not JObject) continue;
                try
                {
                    if (item.ToObject<PaymentProductModel>(serializer) is { } product) list.Add(product);
                }
                catch (JsonSerializationException)
                {
                    // The binder named the unknown type in its warning.
                }
            }
            return [.. list];
        }

        public override bool CanWrite => false;

        public override void WriteJson(JsonWriter writer, PaymentProductModel[]? value, JsonSerializer serializer) =>
            throw new NotSupportedException("the payment model is never written");
    }

    public class Offer
    {
        public int offerID;
        public DateTime dtEnd = DateTime.MinValue;
        public int maxBonus;
    }

    public sealed class HolidayOffer : Offer
    {
        public enum Type
        {
            Undefined = 0,
            Xmas = 1,
            NewYear = 2,
            Patrick = 3,
        }

        public string display = "";

        [JsonIgnore]
        public Type HolidayType => display switch
        {
            "xmas" => Type.Xmas,
            "newYear" => Type.NewYear,
            "patrick" => Type.Patrick,
            _ => Type.Undefined,
        };
    }
}
