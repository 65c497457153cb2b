using System.Text;
using Bolvane.ListService.Monitoring;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Bolvane.ListService.Forms;

/// <summary>
/// The form of one request, read with the body limit: each field once, by name. Fields the service
/// does not know are kept and ignored.
/// </summary>
public sealed class FormBody
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, string> fields;

    private FormBody(Dictionary<string, string> fields) => this.fields = fields;

    public string? this[string name] => fields.GetValueOrDefault(name);

    /// <summary>Reads the body of <paramref name="request"/>; a refusal when it is no form, too long or not UTF-8.</summary>
    public static async Task<(FormBody? Form, Refusal? Refusal)> ReadAsync(HttpRequest request, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsForm(request.ContentType)) return (null, new Refusal(400, "body", "the body must be a form (Content-Type: application/x-www-form-urlencoded)"));
        var tooLong = new Refusal(413, "size", $"the body is longer than {maxBytes} bytes");
        if (request.ContentLength > maxBytes) return (null, tooLong);

        byte[] bytes;
        try
        {
            bytes = await ReadAtMostAsync(request.Body, maxBytes, request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, tooLong);
        }
        if (bytes.Length > maxBytes) return (null, tooLong);

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (null, new Refusal(400, "body", "the body is not UTF-8 text"));
        }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var pair in new FormPairs(text))
            {
                if (!fields.TryAdd(pair.Key, pair.Value)) return (null, new Refusal(400, "body", $"the form has {Shown(pair.Key)} more than once"));
            }
        }
        catch (InvalidDataException)
        {
            return (null, new Refusal(400, "body", "the body is not a form"));
        }
        return (new FormBody(fields), null);
    }

    /// <summary>A field name as a reason may quote it: short, and without control characters.</summary>
    private static string Shown(string name)
    {
        var shown = new string([.. name.Take(40).Select(c => char.IsControl(c) ? '?' : c)]);
        return shown.Length < name.Length ? shown + "..." : shown;
    }

    private static bool IsForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
        && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>At most <paramref name="maxBytes"/> + 1 bytes, so that a body one byte too long is seen without reading the rest.</summary>
    private static async Task<byte[]> ReadAtMostAsync(Stream body, int maxBytes, CancellationToken cancel)
    {
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await body.ReadAsync(buffer.AsMemory(length), cancel);
            if (read == 0) break;
            length += read;
        }
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>The name=value pairs of a form text, decoded ('+' is a space, %XX a byte).</summary>
    private readonly struct FormPairs(string text)
    {
        public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
        {
            var reader = new FormReader(text);
            while (reader.ReadNextPair() is { } pair) yield return pair;
        }
    }
}
