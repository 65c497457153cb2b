/*
 * Checks that RecordText turns player, inventory and weapon records into encrypted base64 text and
 * back, and that unusable input yields null and a log line instead of an exception. The accepting
 * tests build a graph with Known or Record, serialise it, read it back and compare both graphs
 * through Describe. The refusing tests write plain bytes by hand with Crafted and its helpers,
 * encrypt them with the instance's own key so that the cipher layer passes, and leave the record
 * reader to object. Craft holds those bytes and Reason the expected log fragment, joined by case
 * name.
 */
using System.Security.Cryptography;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Tests.Net;

public class RecordTextTests
{
    // A cipher test vector, not a deployment key.
    private const string VectorKey = "0123456789ABCDEF01234567";

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this log starts empty and the
    /// Empty, Single and count checks see one case's lines alone.
    /// </summary>
    private readonly CaptureLogSink captured = new();
    private readonly RecordText text;

    public RecordTextTests() => text = new RecordText(RandomKey(), new Log(captured));

    /// <summary>
    /// Yields 24 uppercase hex digits, the key form RecordText accepts; the lowercase key in the
    /// last test is refused.
    /// </summary>
    private static string RandomKey() => RandomNumberGenerator.GetHexString(24);

    /// <summary>
    /// Builds a fresh graph on each call, so a test may alter its copy. The fixed text in the
    /// known-text test encodes these exact values, so changing one here breaks that test.
    /// </summary>
    private static PlayerData Known() => new()
    {
        team = Team.Terro, modelType = ModelType.TEB, life = 100, shield = 50, deaths = 2, kills = 5, ping = 48,
        inventory = new InventoryData
        {
            slot = Slot.Primary,
            weapons = [new WeaponData { type = Model.AK47, chargers = 3, bullets = 30 }, new WeaponData { type = Model.Glock, chargers = 4, bullets = 20 }],
        },
    };

    /// <summary>Every field of a record graph, so two graphs compare whole.</summary>
    private static string Describe(object? o) => o switch
    {
        PlayerData p => $"P({p.team},{p.modelType},{p.life},{p.shield},{p.deaths},{p.kills},{p.ping},{Describe(p.inventory)})",
        InventoryData i => $"I({i.slot},[{string.Join(",", i.weapons.Select(Describe))}])",
        WeaponData w => $"W({w.type},{w.chargers},{w.bullets})",
        null => "none",
        _ => o.GetType().Name,
    };

    /// <summary>
    /// "extremes" sits on the accepted limits: 16 weapons, where 17 are refused, and n % 9 keeps
    /// the model within 0 to 8, as 9 is no Model.
    /// </summary>
    private static object Record(string name) => name switch
    {
        "known" => Known(),
        "new player" => new PlayerData(),
        "extremes" => new PlayerData
        {
            team = Team.Counter, life = int.MinValue, shield = int.MaxValue, deaths = -1, ping = 1 << 30,
            inventory = new InventoryData { slot = Slot.Grenade, weapons = [.. Enumerable.Range(0, 16).Select(n => new WeaponData { type = (Model)(n % 9), bullets = n })] },
        },
        "inventory" => Known().inventory,
        "weapon" => new WeaponData { type = Model.Shotgun, chargers = 7, bullets = -8 },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("known")]
    [InlineData("new player")]
    [InlineData("extremes")]
    [InlineData("inventory")]
    [InlineData("weapon")]
    public void Each_record_class_round_trips_every_field_and_the_same_record_gives_the_same_text(string name)
    {
        var s = text.Serialize(Record(name));
        Assert.NotNull(s);
        // Record builds a second, separate graph here, so equal texts show that the result depends
        // on the field values and the key, with nothing random mixed in.
        Assert.Equal(s, text.Serialize(Record(name)));
        Assert.Equal(Describe(Record(name)), Describe(text.Unserialize(s)));
        Assert.Empty(captured.Entries);
    }

    [Fact]
    public void A_known_record_gives_the_known_text()
    {
        var vector = new RecordText(VectorKey, new Log());
        const string Expected = "+uZj79Qe93UqcO0EFR2Wy1evEUgoZzvnrNdCkAI10+zHogHp5HvQFmfuvqzI3lXgrsigZ/fK8PesoGPE2sbXodEqjK9dnaJslJZFjHH2Nf/RRZPBdJmtt6DN2hE48fpw26Sd9J5S7JfX3T/80WFSLDsZewzKolTxAOL+V0mUfygUdMsx038L0ssyh2dVl9hCwnOVIDQTuAaOeiXboEgmgYWZv097eAP5AZXRY8Na/vJ0dIkcO3kYYbkpwG0Swfhps+U3xnzFnfd9RILMa2xTeA==";
        // Fixing the text in both directions catches a format change that a round trip would miss,
        // when writer and reader change together.
        Assert.Equal(Expected, vector.Serialize(Known()));
        Assert.Equal(Describe(Known()), Describe(vector.Unserialize(Expected)));
    }

    [Fact]
    public void A_change_to_one_field_changes_one_block()
    {
        var a = Known();
        var b = Known();
        // 5 and 6 take the same room when written, so no later byte shifts. A value with a longer
        // encoding could move everything after it and change more blocks.
        b.kills = 6;
        var blocksA = Convert.FromBase64String(text.Serialize(a)!).Chunk(16).ToArray();
        var blocksB = Convert.FromBase64String(text.Serialize(b)!).Chunk(16).ToArray();
        Assert.Equal(blocksA.Length, blocksB.Length);
        // Holds only while each 16-byte block is encrypted independently of the blocks before it.
        Assert.Single(blocksA.Zip(blocksB), p => !p.First.SequenceEqual(p.Second));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void Null_and_empty_give_no_record_without_touching_the_cipher(string? s)
    {
        // A reader without a key logs an error once it needs the key, so the empty log below shows
        // that these inputs return earlier.
        var keyless = new RecordText("", new Log(captured));
        Assert.Null(text.Unserialize(s));
        Assert.Null(keyless.Unserialize(s));
        Assert.Empty(captured.Entries);
    }

    /// <summary>
    /// "AAAA" and "Null" are valid base64 but give only three bytes, less than one 16-byte block.
    /// "Null" also shows that the "null" accepted above is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("Null")]
    public void Garbage_gives_no_record_and_an_information_line(string garbage)
    {
        Assert.Null(text.Unserialize(garbage));
        var line = Assert.Single(captured.Entries);
        // Bad input is logged as information; the error level is kept for a bad key or an object
        // that cannot be serialised.
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("RecordText::Unserialize: ", line.Message);
    }

    [Fact]
    public void A_text_made_with_another_key_gives_no_record()
    {
        var other = new RecordText(RandomKey(), new Log());
        Assert.Null(text.Unserialize(other.Serialize(Known())));
    }

    /// <summary>
    /// Puts the four raw header bytes before the body and returns plain bytes. Nothing checks the
    /// body, so it can break the format on purpose.
    /// </summary>
    private static byte[] Crafted(Action<NetWriter> body)
    {
        var w = new NetWriter();
        w.WriteRaw("BVR\u0001"u8);
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// Writes one number field: its name, kind 1, then the packed value. In the cases below, kind 2
    /// introduces a nested object and kind 3 a list.
    /// </summary>
    private static void Int(NetWriter w, string field, int value)
    {
        w.WriteString(field);
        w.WriteByte(1);
        w.WritePackedInt32(value);
    }

    /// <summary>
    /// A record is its class name, its field count and then that many fields; this one has the
    /// single field bullets = 1.
    /// </summary>
    private static void Weapon(NetWriter w, string className = "WeaponData")
    {
        w.WriteString(className);
        w.WritePackedUInt32(1);
        Int(w, "bullets", 1);
    }

    /// <summary>
    /// Writes the list count and then that many weapons, so the count is truthful and 17 is refused
    /// for its size alone.
    /// </summary>
    private static void Inventory(NetWriter w, int weapons)
    {
        w.WriteString("InventoryData");
        w.WritePackedUInt32(1);
        w.WriteString("weapons");
        w.WriteByte(3);
        w.WritePackedUInt32((uint)weapons);
        for (var i = 0; i < weapons; i++) Weapon(w);
    }

    /// <summary>
    /// Computed on access because static initialisers run in textual order: an initialised field
    /// placed here would read Craft while it is still null.
    /// </summary>
    public static TheoryData<string> Refused => [.. Craft.Keys];

    /// <summary>
    /// Needs an entry for each key in Craft, or the lookup in the test throws. The fragments tell
    /// the refusals apart, since each of them returns null.
    /// </summary>
    private static readonly Dictionary<string, string> Reason = new()
    {
        ["another class"] = "not a record class",
        ["a field the class lacks"] = "does not have",
        ["a field twice"] = "twice",
        ["a number where an object goes"] = "wrong kind",
        ["an undefined team"] = "3 is no Team",
        ["an undefined weapon model"] = "9 is no Model",
        ["a player where the inventory goes"] = "InventoryData was expected",
        ["an inventory in the weapon list"] = "WeaponData was expected",
        ["seventeen weapons"] = "17 weapons",
        ["a huge field count"] = "4294967295 fields",
        ["a long class name"] = "longer than 32",
        ["an absent class name"] = "absent name",
        ["bytes after the record"] = "left over",
        ["a record cut short"] = "ends early",
        ["no header"] = "no header",
    };

    /// <summary>
    /// Each entry carries one fault. "a record cut short", for example, promises two fields and
    /// writes one, while "bytes after the record" adds a byte to a complete weapon.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Craft = new()
    {
        ["another class"] = Crafted(w => { w.WriteString("SaveData"); w.WritePackedUInt32(0); }),
        ["a field the class lacks"] = Crafted(w => { w.WriteString("WeaponData"); w.WritePackedUInt32(1); Int(w, "damage", 1); }),
        ["a field twice"] = Crafted(w => { w.WriteString("WeaponData"); w.WritePackedUInt32(2); Int(w, "bullets", 1); Int(w, "bullets", 2); }),
        ["a number where an object goes"] = Crafted(w => { w.WriteString("PlayerData"); w.WritePackedUInt32(1); Int(w, "inventory", 1); }),
        ["an undefined team"] = Crafted(w => { w.WriteString("PlayerData"); w.WritePackedUInt32(1); Int(w, "team", 3); }),
        ["an undefined weapon model"] = Crafted(w => { w.WriteString("WeaponData"); w.WritePackedUInt32(1); Int(w, "type", 9); }),
        ["a player where the inventory goes"] = Crafted(w =>
        {
            w.WriteString("PlayerData");
            w.WritePackedUInt32(1);
            w.WriteString("inventory");
            // Kind 2 is right for an object, so only the class name that follows can be refused.
            w.WriteByte(2);
            w.WriteString("PlayerData");
            w.WritePackedUInt32(0);
        }),
        ["an inventory in the weapon list"] = Crafted(w =>
        {
            w.WriteString("InventoryData");
            w.WritePackedUInt32(1);
            w.WriteString("weapons");
            w.WriteByte(3);
            w.WritePackedUInt32(1);
            // Stands where the list's single weapon belongs; with no weapons of its own it is well
            // formed, which leaves its class as the fault.
            Inventory(w, 0);
        }),
        ["seventeen weapons"] = Crafted(w => Inventory(w, 17)),
        ["a huge field count"] = Crafted(w => { w.WriteString("WeaponData"); w.WritePackedUInt32(uint.MaxValue); }),
        ["a long class name"] = Crafted(w => { w.WriteString(new string('W', 33)); w.WritePackedUInt32(0); }),
        ["an absent class name"] = Crafted(w => { w.WriteString(null); w.WritePackedUInt32(0); }),
        ["bytes after the record"] = Crafted(w => { Weapon(w); w.WriteByte(0); }),
        ["a record cut short"] = Crafted(w => { w.WriteString("WeaponData"); w.WritePackedUInt32(2); Int(w, "bullets", 1); }),
        ["no header"] = [.. "WeaponData"u8],
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_well_encrypted_text_that_is_not_a_record_graph_gives_no_record(string name)
    {
        Assert.Null(text.Unserialize(text.Encrypt(Craft[name])));
        var line = Assert.Single(captured.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        // Without this check a case could pass because of some other fault in its bytes.
        Assert.Contains(Reason[name], line.Message);
    }

    [Fact]
    public void The_crafting_helpers_make_readable_records()
    {
        // Shows the refusals above come from the one fault each case carries.
        var weapon = Assert.IsType<WeaponData>(text.Unserialize(text.Encrypt(Crafted(w => Weapon(w)))));
        Assert.Equal(1, weapon.bullets);
        // 16 is the largest accepted list, one below the refused "seventeen weapons".
        Assert.Equal(16, Assert.IsType<InventoryData>(text.Unserialize(text.Encrypt(Crafted(w => Inventory(w, 16))))).weapons.Count);
    }

    [Fact]
    public void Players_nested_far_deeper_than_the_graph_are_refused_at_the_first_level()
    {
        // Each level is a player whose inventory is another player. A reader that recursed before
        // checking the class could overflow the stack, which .NET cannot catch and which would end
        // the whole test run.
        var deep = Crafted(w =>
        {
            for (var i = 0; i < 200_000; i++)
            {
                w.WriteString("PlayerData");
                w.WritePackedUInt32(1);
                w.WriteString("inventory");
                w.WriteByte(2);
            }
        });
        // Read is called directly to see the exception itself; Unserialize gives null for the same
        // bytes.
        Assert.Throws<FormatException>(() => RecordSerializer.Read(deep));
        Assert.Null(text.Unserialize(text.Encrypt(deep)));
    }

    [Fact]
    public void A_text_longer_than_the_limit_is_refused_before_decoding()
    {
        var s = new string('A', RecordText.MaxTextChars + 4);
        Assert.Null(text.Unserialize(s));
        // The message matters here, because a text of nothing but A would also give null if it
        // were decoded.
        Assert.Contains("longer than", Assert.Single(captured.Entries).Message);
    }

    [Theory]
    [InlineData(null, "serialize: serializableObject == null")]
    [InlineData("a text", "serialize: not serializable")]
    public void Only_the_record_classes_are_serialised(string? what, string log)
    {
        Assert.Null(text.Serialize(what));
        Assert.Null(text.Serialize(new HarbexEntry()));
        // Compares whole messages, not fragments, so the wording in the cases must match exactly.
        Assert.Contains(log, captured.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A valid key is exactly 24 uppercase hex digits. The cases are an empty key, lowercase
    /// letters, 23 digits, 25 digits and a G.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789ABCDEF0123456")]
    [InlineData("0123456789ABCDEF012345678")]
    [InlineData("0123456789ABCDEF0123456G")]
    public void Without_a_valid_key_nothing_is_written_or_read_and_the_log_says_which_setting(string key)
    {
        var keyless = new RecordText(key, new Log(captured));
        Assert.False(keyless.HasKey);
        Assert.Null(keyless.Serialize(Known()));
        Assert.Null(keyless.Unserialize(text.Serialize(Known())));
        Assert.All(captured.Messages(LogLevel.Error), m => Assert.Contains("recordTextKey", m));
        // One error for Serialize and one for Unserialize; building the object and reading HasKey
        // log none. The count is needed because Assert.All also passes on an empty list.
        Assert.Equal(2, captured.Messages(LogLevel.Error).Count());
    }
}
