/*
 * Turns a SaveData into bytes and back for SaveData.ToByteArray, which then encrypts them through
 * RecordText, and for FromByteArray, which decrypts first. Write and Read mirror each other step
 * for step, so a change to the layout has to be made on both sides. The reader has no random
 * access here: each helper consumes the next item from one shared NetReader, and the order of
 * calls is therefore the format. The cipher texts pass through unchanged; nothing here encrypts or
 * decrypts a number.
 */
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Profile;

/// <summary>
/// The byte form of the statistics record, in the grammar of the player record's byte form with one more
/// kind for texts:
/// <code>
/// stream := "BVR" 0x01 object
/// object := text class, packed field count, { text field name, kind byte, value }
/// kind   := 2 object | 3 packed count, objects | 4 text
/// </code>
/// A protected value is an object of one field, "crypted", so the plain numbers never appear. Fields left
/// out stay absent. Only SaveData and its value classes are read; counts and lengths are bounded.
/// </summary>
internal static class SaveDataSerializer
{
    /// <summary>
    /// Applies to writing and reading alike: 64 items pass, 65 throw.
    /// </summary>
    public const int MaxListItems = 64;
    public const int MaxCryptedChars = 1024;

    /// <summary>
    /// The kind values are part of stored saves, so renumbering them makes existing records fail in
    /// Kind.
    /// </summary>
    private const byte KindObject = 2;
    private const byte KindList = 3;
    private const byte KindText = 4;

    /// <summary>
    /// These names are data in the stream, compared exactly on reading; they must stay as they are
    /// even if the C# types are renamed.
    /// </summary>
    private const string SaveClass = "SaveData";
    private const string IntClass = "SecureInt";
    private const string StringClass = "SecureString";
    private const string Crypted = "crypted";

    /// <summary>
    /// Read rejects a record whose first four bytes differ, and Cloud.LoadSave then starts a new
    /// one, so changing a byte here discards existing statistics.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => [(byte)'B', (byte)'V', (byte)'R', 1];

    public static byte[] Write(SaveData data)
    {
        var w = new NetWriter();
        w.WriteRaw(Magic);
        w.WriteString(SaveClass);
        // Must equal the number of fields written below, since the reader loops by it: with
        // intList set and stringList null it is 3. An empty list still counts and comes back
        // empty, not null.
        w.WritePackedUInt32(2u + (data.intList is null ? 0u : 1u) + (data.stringList is null ? 0u : 1u));
        Value(w, "kills", IntClass, data.kills.crypted);
        Value(w, "deaths", IntClass, data.deaths.crypted);
        if (data.intList is { } ints) List(w, "intList", IntClass, ints.Select(v => v.crypted).ToList());
        if (data.stringList is { } texts) List(w, "stringList", StringClass, texts.Select(v => v.crypted).ToList());
        return w.ToArray();
    }

    /// <summary>True when <paramref name="bytes"/> hold a statistics record rather than another record.</summary>
    public static bool Holds(byte[] bytes)
    {
        // Checks no further than the class name, so true does not promise that Read will succeed.
        try
        {
            var r = new NetReader(bytes);
            return r.Remaining >= Magic.Length && r.ReadRaw(Magic.Length).SequenceEqual(Magic) && r.ReadString() == SaveClass;
        }
        catch (NetReadException)
        {
            return false;
        }
    }

    /// <summary>The record in <paramref name="bytes"/>, its values decrypting with <paramref name="cipher"/>; anything else throws <see cref="FormatException"/>.</summary>
    public static SaveData Read(byte[] bytes, SecureMe cipher)
    {
        try
        {
            var r = new NetReader(bytes);
            if (r.Remaining < Magic.Length || !r.ReadRaw(Magic.Length).SequenceEqual(Magic)) throw new FormatException("not a record: no header");
            Class(r, SaveClass);
            var data = new SaveData();
            foreach (var field in FieldNames(r, 4))
            {
                switch (field)
                {
                    // FromCrypted stores the text without decrypting it, so a wrong key goes
                    // unnoticed here; Cloud.LoadSave tests for that afterwards.
                    case "kills": data.kills = SecureInt.FromCrypted(cipher, ReadValue(r, IntClass)); break;
                    case "deaths": data.deaths = SecureInt.FromCrypted(cipher, ReadValue(r, IntClass)); break;
                    case "intList": data.intList = [.. ReadList(r, IntClass).Select(c => SecureInt.FromCrypted(cipher, c))]; break;
                    case "stringList": data.stringList = [.. ReadList(r, StringClass).Select(c => SecureString.FromCrypted(cipher, c))]; break;
                    default: throw new FormatException("a field that SaveData does not have");
                }
            }
            r.ExpectEnd();
            return data;
        }
        catch (NetReadException ex)
        {
            // Rethrown as FormatException because that is what the catch filter in
            // SaveData.FromByteArray names.
            throw new FormatException("a malformed record: " + ex.Message, ex);
        }
    }

    private static void Value(NetWriter w, string field, string className, string? crypted)
    {
        w.WriteString(field);
        w.WriteByte(KindObject);
        Object(w, className, crypted);
    }

    private static void Object(NetWriter w, string className, string? crypted)
    {
        w.WriteString(className);
        w.WritePackedUInt32(1);
        w.WriteString(Crypted);
        w.WriteByte(KindText);
        w.WriteString(crypted);
    }

    private static void List(NetWriter w, string field, string className, List<string?> items)
    {
        // Tested before the list's first byte is written; ToByteArray logs the exception and
        // returns null.
        if (items.Count > MaxListItems) throw new FormatException($"a list of {items.Count} values is more than {MaxListItems}");
        w.WriteString(field);
        w.WriteByte(KindList);
        w.WritePackedUInt32((uint)items.Count);
        foreach (var crypted in items) Object(w, className, crypted);
    }

    private static string? ReadValue(NetReader r, string className)
    {
        Kind(r, KindObject);
        return ReadObject(r, className);
    }

    private static List<string?> ReadList(NetReader r, string className)
    {
        Kind(r, KindList);
        var count = r.ReadPackedUInt32();
        // Compared while still unsigned, before the cast and the allocation, so a huge count from
        // damaged data cannot turn negative or reserve memory.
        if (count > MaxListItems) throw new FormatException($"a list of {count} values is more than {MaxListItems}");
        var items = new List<string?>((int)count);
        for (var i = 0; i < count; i++) items.Add(ReadObject(r, className));
        return items;
    }

    private static string? ReadObject(NetReader r, string className)
    {
        Class(r, className);
        // Stays null for an object of zero fields, which SecureInt reads as 0.
        string? crypted = null;
        foreach (var field in FieldNames(r, 1))
        {
            if (field != Crypted) throw new FormatException($"a field that {className} does not have");
            Kind(r, KindText);
            crypted = r.ReadString();
            // A null text passes, as comparing null with a number gives false.
            if (crypted?.Length > MaxCryptedChars) throw new FormatException($"a value longer than {MaxCryptedChars} characters");
        }
        return crypted;
    }

    private static void Class(NetReader r, string expected)
    {
        if (r.ReadString() != expected) throw new FormatException($"a {expected} was expected, another class came");
    }

    /// <summary>
    /// Runs lazily: each name is read when the caller's loop asks for it, so the loop body must
    /// consume that field's value completely before moving on, or the value's bytes would be taken
    /// for the next name.
    /// </summary>
    private static IEnumerable<string> FieldNames(NetReader r, uint most)
    {
        var count = r.ReadPackedUInt32();
        if (count > most) throw new FormatException($"an object of {count} fields is more than {most}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString() ?? throw new FormatException("an absent name");
            if (!seen.Add(name)) throw new FormatException("a field appears twice");
            yield return name;
        }
    }

    private static void Kind(NetReader r, byte kind)
    {
        if (r.ReadByte() != kind) throw new FormatException("a field holds a value of the wrong kind");
    }
}
