using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvex.Tts;

public sealed partial class SpeechServiceWrapper
{
    /// <summary>The JSON body of one request; the members go out in the order of the fields.</summary>
    [Serializable]
    public sealed class TTSPayload
    {
        public string model = string.Empty;
        public string input = string.Empty;
        public string voice = string.Empty;
        public string response_format = string.Empty;
        public float speed;

        // The body goes to the service, never into a web page, so only what JSON itself needs is escaped and
        // the text's letters are kept as they are.
        private static readonly JsonWriterOptions s_compact = new()
        {
            Indented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>
        /// Compact JSON: one object with the five members in field order; a missing text is written as "";
        /// a whole speed keeps one decimal (1 is written 1.0).
        /// </summary>
        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, s_compact))
            {
                writer.WriteStartObject();
                writer.WriteString("model", model ?? string.Empty);
                writer.WriteString("input", input ?? string.Empty);
                writer.WriteString("voice", voice ?? string.Empty);
                writer.WriteString("response_format", response_format ?? string.Empty);
                writer.WritePropertyName("speed");
                writer.WriteRawValue(SpeedText(speed));
                writer.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        private static string SpeedText(float value)
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(speed), value, "The speed must be a finite number to be sent as JSON.");
            }
            var text = value.ToString("R", CultureInfo.InvariantCulture);
            return text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text;
        }
    }
}
