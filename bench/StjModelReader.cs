using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;
using tolvApp.core;

namespace Bench;

/// <summary>
/// The fair baseline of the answer decode: the same base64 and gzip steps, then System.Text.Json reading the
/// text into the client's own model types (objects built as the client builds them).
/// </summary>
public static class StjModelReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(), new StjWare(), new StjReward(), new StjSlot(), new StjLook() },
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        // The key "class" is the member clazz, as the client's reader has it.
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
        {
            Modifiers = { info => { foreach (var p in info.Properties) if (p.Name == "clazz") p.Name = "class"; } },
        },
    };

    // The two types the client reads with direct readers, read the same way here.
    private sealed class StjWare : JsonConverter<tolvApp.models.types.Ware>
    {
        public override tolvApp.models.types.Ware Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            int money = 0, jewel = 0, car = 0, tech = 0, arms = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                r.Read();
                switch (name)
                {
                    case "money": money = r.GetInt32(); break;
                    case "jewel": jewel = r.GetInt32(); break;
                    case "car": car = r.GetInt32(); break;
                    case "tech": tech = r.GetInt32(); break;
                    case "arms": arms = r.GetInt32(); break;
                    default: r.Skip(); break;
                }
            }
            return new tolvApp.models.types.Ware(money, jewel, car, tech, arms);
        }

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Ware v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class StjReward : JsonConverter<tolvApp.models.types.Reward>
    {
        public override tolvApp.models.types.Reward Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            string? target = null, clazz = null, type = null;
            var amount = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                r.Read();
                switch (name)
                {
                    case "target": target = r.GetString(); break;
                    case "class": clazz = r.GetString(); break;
                    case "type": type = r.GetString(); break;
                    case "amount": amount = r.GetInt32(); break;
                    default: r.Skip(); break;
                }
            }
            return new tolvApp.models.types.Reward(target, clazz, type, amount);
        }

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Reward v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class StjSlot : JsonConverter<tolvApp.models.types.Slot>
    {
        public override tolvApp.models.types.Slot? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            tolvApp.models.types.Slot.TryByName(r.GetString()!);

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Slot v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    // A look travels as JSON text inside a string, as the client's reader expects it.
    private sealed class StjLook : JsonConverter<tolvApp.models.types.Look>
    {
        private static readonly JsonSerializerOptions Inner = new() { IncludeFields = true };

        public override tolvApp.models.types.Look? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            JsonSerializer.Deserialize<tolvApp.models.types.Look>(r.GetString()!, Inner);

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Look v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    /// <summary>The answer body read from its base64 gzip text; none, with the reason printed, when the types cannot be read.</summary>
    public static Response<DefaultResult>? Read(string base64, ref bool works)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            using var z = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            return JsonSerializer.Deserialize<Response<DefaultResult>>(z, Options);
        }
        catch (Exception e)
        {
            Console.WriteLine("System.Text.Json cannot read the model types: " + e.GetType().Name + ": " + e.Message);
            works = false;
            return null;
        }
    }
}
