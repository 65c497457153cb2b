/*
 * Pins down how HarbexEntry packs part of its fields into the extras text, Base64 over JSON, and
 * reads them back. SerializeExtra and the Extras property write the extras field, DeserializeExtra
 * reads it, and CopyTo copies the whole record. The expected texts are compared character by
 * character, so a change in key order, spacing or escaping fails here.
 */
using System.Text;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public class HarbexEntryTests
{
    /// <summary>
    /// A new record for each call, with every field except extras set to something other than its
    /// default, so a field that is lost shows up.
    /// </summary>
    private static HarbexEntry Known() => new()
    {
        ip = "127.0.0.1", name = "Docks", port = 7777, players = 3, capacity = 10, version = "1.0", password = "secret",
        country = "FR", rcon_password = "admin", map = "Harbour", mapTime = 900, roundTime = 120, maxPing = 300,
    };

    private static string B64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_known_entry_encodes_to_exact_json_and_base64_with_the_password_left_out()
    {
        // The entry holds the password "secret", yet the key is still written with an empty value,
        // so the shape of the JSON does not change.
        var e = Known();
        e.SerializeExtra();
        Assert.Equal("eyJfdmVyc2lvbiI6IjEuMCIsIl9wYXNzd29yZCI6IiIsIl9jb3VudHJ5IjoiRlIiLCJfbWFwIjoiSGFyYm91ciIsIl9tYXBUaW1lIjo5MDAsIl9yb3VuZFRpbWUiOjEyMCwiX21heFBpbmciOjMwMH0=", e.extras);
        Assert.Equal(
            "{\"_version\":\"1.0\",\"_password\":\"\",\"_country\":\"FR\",\"_map\":\"Harbour\",\"_mapTime\":900,\"_roundTime\":120,\"_maxPing\":300}",
            Encoding.UTF8.GetString(Convert.FromBase64String(e.extras)));
    }

    [Fact]
    public void Quotes_non_ascii_text_negative_numbers_and_padding_encode_exactly()
    {
        // The byte length differs from the test above, so the Base64 ends in two padding signs
        // instead of one. RoundTime is not set and is written as 0.
        var e = new HarbexEntry { version = "2.1", map = "Zürich \"Nord\"", mapTime = -5, maxPing = int.MaxValue };
        // SerializeExtra is not called here: reading the property does the encoding itself.
        Assert.Equal("eyJfdmVyc2lvbiI6IjIuMSIsIl9wYXNzd29yZCI6IiIsIl9jb3VudHJ5IjoiIiwiX21hcCI6IlrDvHJpY2ggXCJOb3JkXCIiLCJfbWFwVGltZSI6LTUsIl9yb3VuZFRpbWUiOjAsIl9tYXhQaW5nIjoyMTQ3NDgzNjQ3fQ==", e.Extras);
    }

    [Fact]
    public void Extras_round_trips_the_six_fields_and_brings_the_password_back_empty()
    {
        var server = Known();
        // The client starts with other values, to show which ones are replaced. Its own password
        // is wiped as well, because the text carries an empty one, while the name is not part of
        // the text and stays.
        var client = new HarbexEntry { ip = "::ffff:127.0.0.1", name = "as listed", password = "mine", version = "0.1", map = "Frost", mapTime = 1, extras = server.Extras };
        client.DeserializeExtra();
        Assert.Equal(("1.0", "", "FR", "Harbour", 900, 120, 300), (client.version, client.password, client.country, client.map, client.mapTime, client.roundTime, client.maxPing));
        Assert.Equal(("127.0.0.1", "as listed"), (client.ip, client.name));
    }

    [Fact]
    public void Extras_reflects_changes_made_since_the_last_encoding()
    {
        var e = Known();
        e.SerializeExtra();
        var before = e.extras;
        e.map = "Dunes";
        // Reading Extras encodes again and also refreshes the extras field, which the next line
        // relies on. Without this read, the copy would still get Harbour.
        Assert.NotEqual(before, e.Extras);
        var other = new HarbexEntry { extras = e.extras };
        other.DeserializeExtra();
        Assert.Equal("Dunes", other.map);
    }

    /// <summary>
    /// The prefix is removed even when it is there twice, while a real IPv6 address and an empty
    /// one stay as they are.
    /// </summary>
    [Theory]
    [InlineData("::ffff:10.0.0.5", "10.0.0.5")]
    [InlineData("10.0.0.5", "10.0.0.5")]
    [InlineData("::ffff:::ffff:127.0.0.1", "127.0.0.1")]
    [InlineData("fd00::1", "fd00::1")]
    [InlineData("", "")]
    public void Reading_the_extras_strips_the_mapped_ipv4_prefix(string ip, string expected)
    {
        var e = new HarbexEntry { ip = ip, extras = Known().Extras };
        e.DeserializeExtra();
        Assert.Equal(expected, e.ip);
    }

    /// <summary>
    /// Covers each stage that can fail: text that is not Base64, bytes that are not UTF-8, content
    /// that is not a JSON object, missing keys, and values of the wrong type, such as a number for
    /// the version or 1.5 for the map time.
    /// </summary>
    public static TheoryData<string> Garbage => new()
    {
        "not base64 at all!",
        "",
        B64("not json"),
        B64("[1,2,3]"),
        B64("{}"),
        B64("{\"_version\":\"1\",\"_password\":\"\",\"_country\":\"\",\"_map\":\"A\",\"_mapTime\":\"ten\",\"_roundTime\":1,\"_maxPing\":1}"),
        B64("{\"_version\":1,\"_password\":\"\",\"_country\":\"\",\"_map\":\"A\",\"_mapTime\":1,\"_roundTime\":1,\"_maxPing\":1}"),
        B64("{\"_version\":\"1\",\"_password\":\"\",\"_country\":\"\",\"_map\":\"A\",\"_mapTime\":1.5,\"_roundTime\":1,\"_maxPing\":1}"),
        Convert.ToBase64String([0xff, 0xfe, 0x7b]),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Extras_that_are_not_base64_of_the_expected_json_fail_and_change_nothing(string extras)
    {
        var e = Known();
        e.ip = "::ffff:127.0.0.1";
        e.extras = extras;
        Assert.Throws<FormatException>(e.DeserializeExtra);
        // The ip still has its prefix and the password is still there, so a failed read leaves no
        // half-updated entry, even when the version before the bad value was fine.
        Assert.Equal(("::ffff:127.0.0.1", "1.0", "secret", "Harbour", 900), (e.ip, e.version, e.password, e.map, e.mapTime));
    }

    [Fact]
    public void CopyTo_copies_all_fourteen_fields_in_wire_order()
    {
        // GetFields returns the public fields, in practice in the order they are declared, so
        // adding, renaming or moving one fails the comparison below.
        var fields = typeof(HarbexEntry).GetFields();
        Assert.Equal(
            ["ip", "name", "port", "players", "capacity", "extras", "version", "password", "country", "rcon_password", "map", "mapTime", "roundTime", "maxPing"],
            fields.Select(f => f.Name));
        var source = Known();
        // Known leaves extras unset; with a value here, a copy that skipped this field would be
        // noticed.
        source.extras = "e";
        var target = new HarbexEntry();
        source.CopyTo(target);
        foreach (var f in fields) Assert.Equal(f.GetValue(source), f.GetValue(target));
    }
}
