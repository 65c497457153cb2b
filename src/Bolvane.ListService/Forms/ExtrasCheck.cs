using System.Text;
using System.Text.Json;

namespace Bolvane.ListService.Forms;

/// <summary>
/// The game reads every listed server's extras and drops the whole list when one cannot be read, so an
/// extras text is taken only in the shape the game reads: Base64 of UTF-8 JSON, an object with the four
/// texts and three 32-bit integers of a server's extra part. Other members are let through.
/// </summary>
public static class ExtrasCheck
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly string[] Texts = ["_version", "_password", "_country", "_map"];
    private static readonly string[] Numbers = ["_mapTime", "_roundTime", "_maxPing"];

    /// <summary>Null when the game can read <paramref name="extras"/>; otherwise what is wrong with it.</summary>
    public static string? Problem(string extras)
    {
        ArgumentNullException.ThrowIfNull(extras);
        string json;
        try
        {
            json = StrictUtf8.GetString(Convert.FromBase64String(extras));
        }
        catch (FormatException)
        {
            return "serverExtras is not Base64";
        }
        catch (DecoderFallbackException)
        {
            return "serverExtras is not Base64 of UTF-8 text";
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "serverExtras is not Base64 of a JSON object";
            foreach (var member in Texts)
            {
                if (!root.TryGetProperty(member, out var v)) return $"serverExtras has no {member}";
                if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return $"serverExtras member {member} is not a text";
            }
            foreach (var member in Numbers)
            {
                if (!root.TryGetProperty(member, out var v)) return $"serverExtras has no {member}";
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)) return $"serverExtras member {member} is not a 32-bit integer";
            }
            return null;
        }
        catch (JsonException)
        {
            return "serverExtras is not Base64 of JSON";
        }
    }
}
