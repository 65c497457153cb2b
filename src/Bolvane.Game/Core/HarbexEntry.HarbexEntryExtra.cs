/*
 * Turns the part of a server description that has no list-service field of its own into one text
 * and back. Outgoing, SerializeExtra fills an instance and stores ToText's result, which is
 * ToJson's output encoded as Base64. Incoming, DeserializeExtra calls FromText, which undoes the
 * Base64 and UTF-8 steps and leaves the members to FromJson. Writer and reader agree only through
 * the field names, so both sides must change together.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bolvane.Game.Core;

public sealed partial class HarbexEntry
{
    /// <summary>
    /// The part of a description the list service does not know by name. Its text form is a JSON object
    /// with these members in this order and no white space, as UTF-8, in padded Base64.
    /// </summary>
    public sealed class HarbexEntryExtra
    {
        private static readonly JsonWriterOptions WriterOptions = new()
        {
            Indented = false,
            // Only what JSON requires is escaped, so names and maps read as they are.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>
        /// Throws on malformed bytes, where Encoding.UTF8 would quietly put U+FFFD in their place
        /// and let a damaged name or map through.
        /// </summary>
        private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        /// <summary>
        /// The field names are themselves the JSON member names, through nameof, so renaming a
        /// field changes the text form and makes texts written under the old name fail to read.
        /// </summary>
        public string _version = "";
        public string _password = "";
        public string _country = "";
        public string _map = "";
        public int _mapTime;
        public int _roundTime;
        public int _maxPing;

        /// <summary>The JSON text, before Base64.</summary>
        public string ToJson()
        {
            var buffer = new ArrayBufferWriter<byte>();
            // The writer holds back output until it is flushed; disposing it at the end of this
            // block does that, so the buffer must not be read any earlier.
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString(nameof(_version), _version ?? "");
                w.WriteString(nameof(_password), _password ?? "");
                w.WriteString(nameof(_country), _country ?? "");
                w.WriteString(nameof(_map), _map ?? "");
                w.WriteNumber(nameof(_mapTime), _mapTime);
                w.WriteNumber(nameof(_roundTime), _roundTime);
                w.WriteNumber(nameof(_maxPing), _maxPing);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>
        /// Base64 grows the text by about a third: 100 bytes of JSON become 136 characters.
        /// </summary>
        public string ToText() => Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJson()));

        /// <summary>Reads a text form; anything but Base64 of a JSON object with the seven members throws <see cref="FormatException"/>.</summary>
        public static HarbexEntryExtra FromText(string text)
        {
            byte[] bytes;
            string json;
            try
            {
                // Null is treated as empty text, which decodes to no bytes and is then refused by
                // FromJson as not being JSON.
                bytes = Convert.FromBase64String(text ?? "");
                json = StrictUtf8.GetString(bytes);
            }
            catch (FormatException ex)
            {
                throw new FormatException("extras is not Base64: " + ex.Message, ex);
            }
            catch (ArgumentException ex)
            {
                // The strict decoder's DecoderFallbackException is an ArgumentException, so bad
                // bytes arrive here.
                throw new FormatException("extras is not UTF-8 text: " + ex.Message, ex);
            }
            return FromJson(json);
        }

        public static HarbexEntryExtra FromJson(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                var root = doc.RootElement;
                // Must come before the member reads, because TryGetProperty throws
                // InvalidOperationException on a root such as [] or 5.
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("extras is not a JSON object");
                return new HarbexEntryExtra
                {
                    _version = Text(root, nameof(_version)),
                    _password = Text(root, nameof(_password)),
                    _country = Text(root, nameof(_country)),
                    _map = Text(root, nameof(_map)),
                    _mapTime = Number(root, nameof(_mapTime)),
                    _roundTime = Number(root, nameof(_roundTime)),
                    _maxPing = Number(root, nameof(_maxPing)),
                };
            }
            catch (JsonException ex)
            {
                throw new FormatException("extras is not JSON: " + ex.Message, ex);
            }
        }

        /// <summary>
        /// A JSON null reads as empty text, but an absent member is an error.
        /// </summary>
        private static string Text(JsonElement root, string member)
        {
            if (!root.TryGetProperty(member, out var v)) throw new FormatException($"extras has no {member}");
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.Null => "",
                _ => throw new FormatException($"extras member {member} is not a text"),
            };
        }

        private static int Number(JsonElement root, string member)
        {
            if (!root.TryGetProperty(member, out var v)) throw new FormatException($"extras has no {member}");
            // The kind is tested first because TryGetInt32 throws on anything but a number; it
            // returns false for 1.5 or 3000000000.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new FormatException($"extras member {member} is not a 32-bit integer");
            return n;
        }
    }
}
