/*
 * Sends requests with one thing wrong and checks that the answer is a 4xx with the expected
 * reason. The field cases start from a valid form, replace or leave out one field, and then read
 * the list to see that the stored record is as it was. The body cases go a level lower and send
 * raw content, with a wrong content type, repeated fields, bytes that are not UTF-8 or broken form
 * syntax. Each test has its own service, so one case cannot affect the next.
 */
using System.Net.Http.Headers;
using System.Text;
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Forms;

/// <summary>Malformed forms and numbers get a 400 naming what is wrong, never a 500, and change nothing.</summary>
public sealed class BadFormTests : IDisposable
{
    /// <summary>
    /// One character over the 64 that the expected reason names.
    /// </summary>
    private static readonly string LongName = new('n', 65);

    private readonly ListServiceFactory service = new();

    public void Dispose() => service.Dispose();

    /// <summary>
    /// Each row is endpoint, field, value and the start of the answer. A null value leaves the
    /// field out, while "" sends it empty, and the two get different reasons. Ports 0 and 65536 and
    /// players -1 and 1001 lie just outside their ranges; "+7777", " 7777" and "7e3" show that only
    /// plain digits pass. The extras rows fail one layer at a time: Base64, UTF-8, JSON, object,
    /// members. The map name of 800 letters makes JSON of 896 characters but Base64 of 1196, so the
    /// limit of 1024 applies to the encoded text.
    /// </summary>
    public static TheoryData<string, string, string?, string> FieldCases() => new()
    {
        { "/add", "serverUuid", null, "the form has no serverUuid" },
        { "/add", "serverUuid", "", "serverUuid is not a UUID" },
        { "/add", "serverUuid", "not-a-uuid", "serverUuid is not a UUID" },
        { "/add", "serverUuid", "{6f1e3c0a-0d7e-4f5b-9a51-6f0a2a6c1d2e}", "serverUuid is not a UUID" },
        { "/add", "serverUuid", "6f1e3c0a0d7e4f5b9a516f0a2a6c1d2e", "serverUuid is not a UUID" },
        { "/add", "serverName", null, "the form has no serverName" },
        { "/add", "serverName", LongName, "serverName is longer than 64 characters" },
        { "/add", "serverName", "two\nlines", "serverName holds a control character" },
        { "/add", "serverPort", null, "the form has no serverPort" },
        { "/add", "serverPort", "", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "0", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "65536", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "-7777", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "+7777", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", " 7777", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "7777x", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "7e3", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "77.5", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPort", "99999999999999999999", "serverPort is not a whole number from 1 to 65535" },
        { "/add", "serverPlayers", "-1", "serverPlayers is not a whole number from 0 to 1000" },
        { "/add", "serverPlayers", "1001", "serverPlayers is not a whole number from 0 to 1000" },
        { "/add", "serverCapacity", null, "the form has no serverCapacity" },
        { "/add", "serverCapacity", "ten", "serverCapacity is not a whole number from 0 to 1000" },
        { "/add", "serverExtras", null, "the form has no serverExtras" },
        { "/add", "serverExtras", "", "serverExtras is not Base64 of JSON" },
        { "/add", "serverExtras", "not base64!", "serverExtras is not Base64" },
        { "/add", "serverExtras", Convert.ToBase64String([0xff, 0xfe, 0x41]), "serverExtras is not Base64 of UTF-8 text" },
        { "/add", "serverExtras", Extras.Base64("<html></html>"), "serverExtras is not Base64 of JSON" },
        { "/add", "serverExtras", Extras.Base64("[1,2]"), "serverExtras is not Base64 of a JSON object" },
        { "/add", "serverExtras", Extras.Base64("""{"_version":"1","_password":"","_country":"","_mapTime":1,"_roundTime":1,"_maxPing":1}"""), "serverExtras has no _map" },
        { "/add", "serverExtras", Extras.Base64("""{"_version":"1","_password":"","_country":"","_map":"Frost","_mapTime":"900","_roundTime":1,"_maxPing":1}"""), "serverExtras member _mapTime is not a 32-bit integer" },
        { "/add", "serverExtras", Extras.Base64("""{"_version":"1","_password":"","_country":"","_map":"Frost","_mapTime":9000000000,"_roundTime":1,"_maxPing":1}"""), "serverExtras member _mapTime is not a 32-bit integer" },
        { "/add", "serverExtras", Extras.Base64("""{"_version":7,"_password":"","_country":"","_map":"Frost","_mapTime":1,"_roundTime":1,"_maxPing":1}"""), "serverExtras member _version is not a text" },
        { "/add", "serverExtras", Extras.Base64($$"""{"_version":"1","_password":"","_country":"","_map":"{{new string('m', 800)}}","_mapTime":1,"_roundTime":1,"_maxPing":1}"""), "serverExtras is longer than 1024 characters" },
        { "/update", "serverUuid", "nope", "serverUuid is not a UUID" },
        { "/update", "serverPlayers", null, "the form has no serverPlayers" },
        { "/update", "serverCapacity", "1.5", "serverCapacity is not a whole number from 0 to 1000" },
        { "/update", "serverName", LongName, "serverName is longer than 64 characters" },
        { "/update", "serverExtras", "e30=", "serverExtras has no _version" },
        { "/remove", "serverUuid", null, "the form has no serverUuid" },
        { "/remove", "serverUuid", "12345", "serverUuid is not a UUID" },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public async Task A_bad_field_is_a_400_that_names_it_and_changes_nothing(string endpoint, string field, string? value, string reason)
    {
        using var client = service.Client();
        var uuid = Guid.NewGuid().ToString("D");
        // The valid record goes in first, from the same address. It gives the bad request
        // something it could change, and keeps a 404 or 403 for an unknown or foreign uuid from
        // taking the place of the 400.
        await client.Add(uuid, "Before");
        // The forms are valid apart from the field under test, and where they carry a name or port
        // it differs from the stored one, so a write that went through would show.
        var form = endpoint switch
        {
            "/add" => GameForms.Add(client.Key, uuid, "After", port: 9999),
            "/update" => GameForms.Update(client.Key, uuid, "After"),
            _ => GameForms.Remove(client.Key, uuid),
        };

        // With puts the row's value in place of the valid one, or drops the field when the value
        // is null.
        var answer = await client.Post(endpoint, form.With(field, value));

        Assert.Equal(400, answer.Status);
        // Only the start is compared, since the answer goes on after the reason, at least with a
        // line end.
        Assert.StartsWith(reason, answer.Body, StringComparison.Ordinal);
        var server = Assert.Single(await client.Servers());
        // 7777 is the port the Add helper sends when none is given, as in the first add; 9999 here
        // would mean the refused form was stored.
        Assert.Equal(("Before", 7777), (server["name"].GetString(), server["port"].GetInt32()));
    }

    /// <summary>
    /// KEY in a body stands for the client's key, which static data cannot know. The rows with
    /// "serverKey=x" carry a wrong key and still expect a 400 rather than a 401, so the content
    /// type is judged before the key. The row with serverUuid=a twice expects the complaint about
    /// the repeat, although "a" is no UUID either, so repeats are found before values are read.
    /// </summary>
    public static TheoryData<string, string?, string, string> BodyCases() => new()
    {
        { "/add", "application/json", """{"serverKey":"x"}""", "the body must be a form" },
        { "/list", "text/plain", "serverKey=x", "the body must be a form" },
        { "/list", null, "serverKey=x", "the body must be a form" },
        { "/update", "application/x-www-form-urlencoded; charset=iso-8859-1", "serverKey=x", "the body must be a form" },
        { "/add", "application/x-www-form-urlencoded", "serverKey=KEY&serverUuid=a&serverUuid=b", "the form has serverUuid more than once" },
        { "/list", "application/x-www-form-urlencoded", "serverKey=KEY&serverKey=KEY", "the form has serverKey more than once" },
    };

    [Theory]
    [MemberData(nameof(BodyCases))]
    public async Task A_body_that_is_no_form_is_a_400(string endpoint, string? contentType, string body, string reason)
    {
        using var client = service.Client();
        using var content = new StringContent(body.Replace("KEY", client.Key, StringComparison.Ordinal), Encoding.UTF8);
        // StringContent sets text/plain by itself, so the header has to be overwritten. Setting it
        // to null removes it, which makes the row without a content type.
        content.Headers.ContentType = contentType is null ? null : MediaTypeHeaderValue.Parse(contentType);

        var answer = await client.Send(endpoint, content);

        Assert.Equal(400, answer.Status);
        Assert.StartsWith(reason, answer.Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_a_400()
    {
        using var client = service.Client();
        // The bytes 0xff and 0xfe cannot occur in UTF-8. They are added as raw bytes because
        // StringContent would encode any text into valid UTF-8.
        using var content = new ByteArrayContent([.. Encoding.ASCII.GetBytes("serverKey="), 0xff, 0xfe]);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded");

        var answer = await client.Send("/list", content);

        // The whole answer is compared here, with the line end that closes it.
        Assert.Equal((400, "the body is not UTF-8 text\n"), (answer.Status, answer.Body));
    }

    [Theory]
    [InlineData("&&&=&=")]
    [InlineData("%")]
    [InlineData("%zz=%41")]
    [InlineData("serverKey")]
    [InlineData("=====")]
    public async Task Garbage_forms_are_refused_never_with_a_500(string body)
    {
        using var client = service.Client();
        // The content type is the right one, so these bodies get past that check and reach the
        // form parser.
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");

        foreach (var endpoint in new[] { "/add", "/update", "/remove", "/list" })
        {
            // StringContent holds its bytes in memory, so one instance can be sent to the four
            // endpoints in turn.
            var answer = await client.Send(endpoint, content);
            // Any 4xx will do: which check stops a broken body first may differ between the
            // endpoints, but none may end in a server error.
            Assert.InRange(answer.Status, 400, 499);
        }
    }

    [Fact]
    public async Task Fields_the_service_does_not_know_are_ignored()
    {
        using var client = service.Client();
        // The form is complete and valid with one field added, so a refusal could only come from
        // that field.
        var form = GameForms.Add(client.Key, Guid.NewGuid().ToString("D")).With("serverColour", "blue");

        Assert.Equal(200, (await client.Post("/add", form)).Status);
    }

    [Fact]
    public async Task A_request_whose_address_is_unknown_is_refused()
    {
        // With "none" as its peer the request reaches the service without an address. A record is
        // listed and owned by address, so the add has to be refused rather than stored without
        // one.
        using var client = service.Client("none");

        var answer = await client.Add(Guid.NewGuid().ToString("D"));

        Assert.Equal((400, "the service cannot tell the address this request came from\n"), (answer.Status, answer.Body));
    }
}
