using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;

namespace Bolvane.Game.ServerList;

/// <summary>
/// One row of the server browser: name, map, players / capacity, ping, a flag for the country and a lock
/// when the server asks for a join password. The texts come from strangers (the list service, any LAN
/// machine), so they are shown plain and cut to fit, and a country that is no two-letter code shows "??".
/// </summary>
public sealed class UIServerItem : Component
{
    /// <summary>The flag shown for a server without a usable country.</summary>
    public const string NoCountry = "??";

    /// <summary>The ping column before an answer, or when none came.</summary>
    public const string NoPing = "-";

    /// <summary>Longest name or map shown; longer ones end with an ellipsis.</summary>
    public const int MaxShownLength = 32;

    public Label? nameLabel;
    public Label? mapLabel;
    public Label? playersLabel;
    public Label? pingLabel;
    public Sprite? countrySprite;

    /// <summary>Shown for a server that asks for a join password.</summary>
    public Sprite? lockSprite;

    /// <summary>The record this row shows.</summary>
    public HarbexEntry hostData = new();

    /// <summary>The row's click.</summary>
    public Button? button;

    public HarbexEntry GetHostData() => hostData;

    public void SetHostData(HarbexEntry? data)
    {
        hostData = data ?? new HarbexEntry();
        if (nameLabel is not null) nameLabel.Text = Shown(hostData.name);
        if (mapLabel is not null) mapLabel.Text = Shown(hostData.map);
        if (playersLabel is not null) playersLabel.Text = hostData.players.ToString(CultureInfo.InvariantCulture) + " / " + hostData.capacity.ToString(CultureInfo.InvariantCulture);
        if (countrySprite is not null) countrySprite.Icon = FlagOf(hostData.country);
        SetPing(null);
        SetLocked(false);
    }

    /// <summary>The measured round trip in milliseconds, or null for none.</summary>
    public void SetPing(int? milliseconds)
    {
        if (pingLabel is not null) pingLabel.Text = milliseconds is { } ms ? ms.ToString(CultureInfo.InvariantCulture) : NoPing;
    }

    public void SetLocked(bool locked)
    {
        if (lockSprite is not null) lockSprite.Enabled = locked;
    }

    /// <summary>The flag sprite of a country code: its lower case when it is two letters, otherwise "??".</summary>
    public static string FlagOf(string? country) =>
        country is { Length: 2 } c && char.IsAsciiLetter(c[0]) && char.IsAsciiLetter(c[1]) ? c.ToLowerInvariant() : NoCountry;

    /// <summary>A stranger's text as a row shows it: no colour markup, no line breaks, cut to <see cref="MaxShownLength"/>.</summary>
    public static string Shown(string? text)
    {
        var plain = (text ?? "").ReplaceLineEndings(" ");
        // Stripping can join the halves of a nested code into a new one: strip until nothing changes.
        for (var stripped = ColorMarkup.Strip(plain); stripped != plain; stripped = ColorMarkup.Strip(plain)) plain = stripped;
        return plain.Length <= MaxShownLength ? plain : plain[..(MaxShownLength - 1)] + "…";
    }

    /// <summary>When the row starts it spans its list's width.</summary>
    protected override void Start()
    {
        if (GetComponent<Widget>() is not { } row) return;
        row.AnchorMin = row.AnchorMin with { X = 0 };
        row.AnchorMax = row.AnchorMax with { X = 1 };
        row.Offset = row.Offset with { X = 0 };
        row.Size = row.Size with { X = 0 };
    }
}
