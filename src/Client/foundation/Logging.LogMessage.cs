using Newtonsoft.Json;

namespace tolvApp.core;

public partial class Logging
{
    /// <summary>One collected line.</summary>
    public readonly record struct LogMessage(DateTime when, string condition, string stacktrace, LogType logType)
    {
        /// <summary>Writes the line as one JSON object: "when" in milliseconds since 1970 UTC, then the texts and the type's name.</summary>
        public void AddTo(JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("when");
            writer.WriteValue(ToUnixMillis(when));
            writer.WritePropertyName("condition");
            writer.WriteValue(condition);
            writer.WritePropertyName("stacktrace");
            writer.WriteValue(stacktrace);
            writer.WritePropertyName("logType");
            writer.WriteValue(logType.ToString());
            writer.WriteEndObject();
        }

        private static long ToUnixMillis(DateTime t)
        {
            var utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : t;
            return (utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
        }
    }
}
