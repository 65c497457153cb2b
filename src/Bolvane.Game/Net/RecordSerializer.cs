using Bolvane.Game.Core;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// The byte form of the player record graph, before encryption. It names every object's class and every
/// field, so a peer reads fields by name, not by position:
/// <code>
/// stream := "BVR" 0x01 object
/// object := text class, packed field count, { text field name, kind byte, value }
/// kind   := 1 packed signed 32-bit | 2 object | 3 packed count, objects
/// </code>
/// Texts, counts and numbers are the network layer's forms. Only the three record classes are read
/// back, each only where the graph has it, so a text cannot nest deeper than the graph does; counts and
/// name lengths are bounded, enumerations must hold a defined value and nothing may follow the record.
/// </summary>
internal static class RecordSerializer
{
    public const int MaxWeapons = 16;
    public const int MaxFields = 16;
    public const int MaxNameChars = 32;

    private const byte KindInt = 1;
    private const byte KindObject = 2;
    private const byte KindList = 3;

    // Class and field names are on the wire: renaming a C# field must not change them.
    private const string PlayerClass = "PlayerData";
    private const string InventoryClass = "InventoryData";
    private const string WeaponClass = "WeaponData";

    private static ReadOnlySpan<byte> Magic => [(byte)'B', (byte)'V', (byte)'R', 1];

    public static bool IsRecord(object o) => o is PlayerData or InventoryData or WeaponData;

    public static byte[] Write(object record)
    {
        var w = new NetWriter();
        w.WriteRaw(Magic);
        WriteObject(w, record);
        return w.ToArray();
    }

    /// <summary>The record in <paramref name="bytes"/>; anything else throws <see cref="FormatException"/>.</summary>
    public static object Read(byte[] bytes)
    {
        try
        {
            var r = new NetReader(bytes);
            if (r.Remaining < Magic.Length || !r.ReadRaw(Magic.Length).SequenceEqual(Magic)) throw new FormatException("not a record: no header");
            var record = ReadObject(r, null);
            r.ExpectEnd();
            return record;
        }
        catch (NetReadException ex)
        {
            throw new FormatException("a malformed record: " + ex.Message, ex);
        }
    }

    private static void WriteObject(NetWriter w, object record)
    {
        switch (record)
        {
            case PlayerData p:
                Header(w, PlayerClass, 8);
                Int(w, "team", (int)p.team);
                Int(w, "modelType", (int)p.modelType);
                Int(w, "life", p.life);
                Int(w, "shield", p.shield);
                Int(w, "deaths", p.deaths);
                Int(w, "kills", p.kills);
                Int(w, "ping", p.ping);
                w.WriteString("inventory");
                w.WriteByte(KindObject);
                WriteObject(w, p.inventory ?? new InventoryData());
                break;
            case InventoryData i:
                var weapons = i.weapons ?? [];
                if (weapons.Count > MaxWeapons) throw new FormatException($"an inventory of {weapons.Count} weapons is more than {MaxWeapons}");
                Header(w, InventoryClass, 2);
                Int(w, "slot", (int)i.slot);
                w.WriteString("weapons");
                w.WriteByte(KindList);
                w.WritePackedUInt32((uint)weapons.Count);
                foreach (var weapon in weapons) WriteObject(w, weapon ?? new WeaponData());
                break;
            case WeaponData d:
                Header(w, WeaponClass, 3);
                Int(w, "type", (int)d.type);
                Int(w, "chargers", d.chargers);
                Int(w, "bullets", d.bullets);
                break;
            default:
                throw new FormatException(record.GetType().Name + " is not a record class");
        }
    }

    private static void Header(NetWriter w, string className, uint fields)
    {
        w.WriteString(className);
        w.WritePackedUInt32(fields);
    }

    private static void Int(NetWriter w, string field, int value)
    {
        w.WriteString(field);
        w.WriteByte(KindInt);
        w.WritePackedInt32(value);
    }

    /// <summary>Reads one object; its class must be <paramref name="expected"/> (any record class when null) before its body is read.</summary>
    private static object ReadObject(NetReader r, string? expected)
    {
        var className = Name(r);
        if (expected is not null && className != expected) throw new FormatException($"a {expected} was expected, another class came");
        return className switch
        {
            PlayerClass => ReadPlayer(r),
            InventoryClass => ReadInventory(r),
            WeaponClass => ReadWeapon(r),
            _ => throw new FormatException("a class that is not a record class"),
        };
    }

    private static PlayerData ReadPlayer(NetReader r)
    {
        var p = new PlayerData();
        foreach (var field in FieldNames(r))
        {
            switch (field)
            {
                case "team": p.team = Enum<Team>(ReadInt(r)); break;
                case "modelType": p.modelType = Enum<ModelType>(ReadInt(r)); break;
                case "life": p.life = ReadInt(r); break;
                case "shield": p.shield = ReadInt(r); break;
                case "deaths": p.deaths = ReadInt(r); break;
                case "kills": p.kills = ReadInt(r); break;
                case "ping": p.ping = ReadInt(r); break;
                case "inventory":
                    Kind(r, KindObject);
                    p.inventory = (InventoryData)ReadObject(r, InventoryClass);
                    break;
                default: throw UnknownField(PlayerClass);
            }
        }
        return p;
    }

    private static InventoryData ReadInventory(NetReader r)
    {
        var i = new InventoryData();
        foreach (var field in FieldNames(r))
        {
            switch (field)
            {
                case "slot": i.slot = Enum<Slot>(ReadInt(r)); break;
                case "weapons":
                    Kind(r, KindList);
                    var count = r.ReadPackedUInt32();
                    if (count > MaxWeapons) throw new FormatException($"a list of {count} weapons is more than {MaxWeapons}");
                    var weapons = new List<WeaponData>((int)count);
                    for (var n = 0; n < count; n++) weapons.Add((WeaponData)ReadObject(r, WeaponClass));
                    i.weapons = weapons;
                    break;
                default: throw UnknownField(InventoryClass);
            }
        }
        return i;
    }

    private static WeaponData ReadWeapon(NetReader r)
    {
        var d = new WeaponData();
        foreach (var field in FieldNames(r))
        {
            switch (field)
            {
                case "type": d.type = Enum<Model>(ReadInt(r)); break;
                case "chargers": d.chargers = ReadInt(r); break;
                case "bullets": d.bullets = ReadInt(r); break;
                default: throw UnknownField(WeaponClass);
            }
        }
        return d;
    }

    /// <summary>The field names of one object, each once; the caller reads each field's value before asking for the next name.</summary>
    private static IEnumerable<string> FieldNames(NetReader r)
    {
        var count = r.ReadPackedUInt32();
        if (count > MaxFields) throw new FormatException($"an object of {count} fields is more than {MaxFields}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = Name(r);
            if (!seen.Add(name)) throw new FormatException("a field appears twice");
            yield return name;
        }
    }

    private static string Name(NetReader r)
    {
        var name = r.ReadString() ?? throw new FormatException("an absent name");
        if (name.Length > MaxNameChars) throw new FormatException($"a name longer than {MaxNameChars} characters");
        return name;
    }

    private static void Kind(NetReader r, byte kind)
    {
        if (r.ReadByte() != kind) throw new FormatException("a field holds a value of the wrong kind");
    }

    private static int ReadInt(NetReader r)
    {
        Kind(r, KindInt);
        return r.ReadPackedInt32();
    }

    private static T Enum<T>(int value) where T : struct, Enum =>
        System.Enum.IsDefined(typeof(T), value) ? (T)System.Enum.ToObject(typeof(T), value) : throw new FormatException($"{value} is no {typeof(T).Name}");

    private static FormatException UnknownField(string className) => new($"a field that {className} does not have");
}
