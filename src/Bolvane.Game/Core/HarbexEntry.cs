namespace Bolvane.Game.Core;

/// <summary>
/// A server's description: what the configuration file sets, the match clocks read, the list service
/// and LAN discovery carry and the browser shows. Fields are in wire order.
/// </summary>
public sealed partial class HarbexEntry
{
    /// <summary>The server's public address.</summary>
    public string ip = "";

    public string name = "";

    /// <summary>The transport's listening port.</summary>
    public int port;

    /// <summary>Registered players.</summary>
    public int players;

    /// <summary>The most players the server takes.</summary>
    public int capacity;

    /// <summary>The encoded extra part; see <see cref="SerializeExtra"/>.</summary>
    public string extras = "";

    /// <summary>The program's build version; clients refuse servers of another one.</summary>
    public string version = "";

    /// <summary>The join password; it stays on the server.</summary>
    public string password = "";

    /// <summary>Country code of the public address, for the browser's flag.</summary>
    public string country = "";

    /// <summary>Remote-console password; empty refuses every request. It never leaves the server.</summary>
    public string rcon_password = "";

    /// <summary>The current map.</summary>
    public string map = "";

    /// <summary>Seconds a map is played.</summary>
    public int mapTime;

    /// <summary>Seconds a round lasts.</summary>
    public int roundTime;

    /// <summary>Round-trip milliseconds above which a player is warned.</summary>
    public int maxPing;

    /// <summary>Encodes the extra part now and returns it.</summary>
    public string Extras
    {
        get
        {
            SerializeExtra();
            return extras;
        }
    }

    /// <summary>Stores the text form of the extra part in <see cref="extras"/>; the join password goes out empty.</summary>
    public void SerializeExtra()
    {
        var extra = new HarbexEntryExtra
        {
            _version = version,
            _password = "",
            _country = country,
            _map = map,
            _mapTime = mapTime,
            _roundTime = roundTime,
            _maxPing = maxPing,
        };
        extras = extra.ToText();
    }

    /// <summary>
    /// Takes the extra part out of <see cref="extras"/> and strips "::ffff:" from <see cref="ip"/>.
    /// Text that is not Base64 of the expected JSON throws <see cref="FormatException"/> and changes nothing.
    /// </summary>
    public void DeserializeExtra()
    {
        var extra = HarbexEntryExtra.FromText(extras);
        version = extra._version;
        password = extra._password;
        country = extra._country;
        map = extra._map;
        mapTime = extra._mapTime;
        roundTime = extra._roundTime;
        maxPing = extra._maxPing;
        ip = ip.Replace("::ffff:", "", StringComparison.Ordinal);
    }

    /// <summary>Copies every field into <paramref name="entry"/>.</summary>
    public void CopyTo(HarbexEntry entry)
    {
        entry.ip = ip;
        entry.name = name;
        entry.port = port;
        entry.players = players;
        entry.capacity = capacity;
        entry.extras = extras;
        entry.version = version;
        entry.password = password;
        entry.country = country;
        entry.rcon_password = rcon_password;
        entry.map = map;
        entry.mapTime = mapTime;
        entry.roundTime = roundTime;
        entry.maxPing = maxPing;
    }
}
