/*
 * Turns the fields of a posted form into checked values. Each check returns a pair: the value with
 * a null refusal, or a null or 0 value with a refusal, so callers must look at the refusal before
 * they use the value. Bad input is answered this way and only a null form throws. Length limits
 * come from the settings, while the caller of Number brings the range.
 */
using System.Globalization;
using Bolvane.ListService.Hosting;
using Bolvane.ListService.Monitoring;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Forms;

/// <summary>
/// Reads and checks the fields of the game's requests. Every check gives a 400 whose reason names the
/// field and what it must be.
/// </summary>
public sealed class ServerFields(IOptions<ListServiceSettings> options)
{
    private readonly ListServiceSettings settings = options.Value;

    /// <summary>Most players or capacity a server may state.</summary>
    public const int MaxCount = 1000;

    /// <summary>The uuid in its lower-case 36-character form.</summary>
    public static (string? Uuid, Refusal? Refusal) Uuid(FormBody form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var text = form["serverUuid"];
        if (text is null) return (null, Missing("serverUuid"));
        if (!Guid.TryParseExact(text, "D", out var uuid)) return (null, Bad("serverUuid is not a UUID (36 characters: 8-4-4-4-12 hexadecimal digits joined by hyphens)"));
        // Writes lower case whatever case was sent. The stores compare uuids as exact text, so
        // without this one server could be listed twice.
        return (uuid.ToString("D"), null);
    }

    public (string? Name, Refusal? Refusal) Name(FormBody form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var name = form["serverName"];
        if (name is null) return (null, Missing("serverName"));
        // Length counts UTF-16 units, so a character outside the basic plane, such as an emoji,
        // counts as two.
        if (name.Length > settings.MaxNameLength) return (null, Bad($"serverName is longer than {settings.MaxNameLength} characters"));
        if (name.Any(char.IsControl)) return (null, Bad("serverName holds a control character"));
        return (name, null);
    }

    public static (int Value, Refusal? Refusal) Number(FormBody form, string field, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(form);
        // With a range of 1 to 10, "007" gives 7, while "0", "+5" and a number too big for an int
        // all get the same refusal.
        var text = form[field];
        if (text is null) return (0, Missing(field));
        // Digits only: no sign, no spaces, no exponent.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            return (0, Bad($"{field} is not a whole number from {min} to {max}"));
        }
        return (n, null);
    }

    public (string? Extras, Refusal? Refusal) Extras(FormBody form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var extras = form["serverExtras"];
        if (extras is null) return (null, Missing("serverExtras"));
        if (extras.Length > settings.MaxExtrasLength) return (null, Bad($"serverExtras is longer than {settings.MaxExtrasLength} characters"));
        return ExtrasCheck.Problem(extras) is { } problem ? (null, Bad(problem)) : (extras, null);
    }

    private static Refusal Missing(string field) => Bad($"the form has no {field}");

    /// <summary>
    /// Shares one code, so the metrics count field refusals together and only the reason tells
    /// which field failed.
    /// </summary>
    private static Refusal Bad(string reason) => new(400, "field", reason);
}
