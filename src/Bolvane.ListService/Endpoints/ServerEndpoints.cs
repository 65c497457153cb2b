/*
 * Takes each form request along one path: OpenAsync yields the form and the sender's address,
 * ServerFields turns texts into values, StoreAsync makes the store call, and the outcome picks the
 * answer. The helpers return a value beside a refusal, and the refusal must be tested first,
 * because the value is usable only when it is null. Refusals go out through Refusals.Answer with
 * the operation's name and, once parsed, the uuid. The address comes from the request's context,
 * not from a form field, and goes with every write so that the store can tell a record's own
 * sender from another.
 */
using Bolvane.ListService.Forms;
using Bolvane.ListService.Hosting;
using Bolvane.ListService.Monitoring;
using Bolvane.ListService.Security;
using Bolvane.ListService.Store;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Endpoints;

/// <summary>
/// The four form POSTs of the game: /add, /update, /remove and /list. 200 only when the request did
/// what it asked; every refusal carries its reason as text. The key is checked before any field.
/// </summary>
public sealed partial class ServerEndpoints(
    IServerStore store,
    KeyCheck key,
    ServerFields fields,
    Refusals refusals,
    ListReply listReply,
    IOptions<ListServiceSettings> settings,
    ILogger<ServerEndpoints> log)
{
    private const string Ok = "OK\n";

    private readonly int maxBodyBytes = settings.Value.MaxBodyBytes;
    /// <summary>
    /// Only worded into the refusal text here; the store decides when an address is full and says
    /// so with AddressFull.
    /// </summary>
    private readonly int recordsPerAddress = settings.Value.RecordsPerAddress;

    public async Task<IResult> AddAsync(HttpContext http)
    {
        const string Operation = "ServerEndpoints::Add";
        var (form, address, refusal) = await OpenAsync(http);
        if (refusal is not null) return refusals.Answer(http, Operation, null, refusal);
        // Parsed and tested ahead of the other fields, so that their refusals can already carry
        // the uuid.
        var (uuid, bad) = ServerFields.Uuid(form!);
        if (bad is not null) return refusals.Answer(http, Operation, null, bad);
        var (name, badName) = fields.Name(form!);
        var (port, badPort) = ServerFields.Number(form!, "serverPort", 1, 65535);
        var (players, badPlayers) = ServerFields.Number(form!, "serverPlayers", 0, ServerFields.MaxCount);
        var (capacity, badCapacity) = ServerFields.Number(form!, "serverCapacity", 0, ServerFields.MaxCount);
        var (extras, badExtras) = fields.Extras(form!);
        // All fields are parsed by now, but only the first fault in this order is told: a bad name
        // and a bad port give the name's reason alone.
        if ((badName ?? badPort ?? badPlayers ?? badCapacity ?? badExtras) is { } badField) return refusals.Answer(http, Operation, uuid, badField);

        // The last argument stays at its default: this endpoint supplies no time of its own.
        var record = new ServerRecord(uuid!, address!, name!, port, players, capacity, extras!, default);
        var (outcome, failed) = await StoreAsync(() => store.AddAsync(record, http.RequestAborted));
        if (failed is not null) return refusals.Answer(http, Operation, uuid, failed);
        switch (outcome)
        {
            case StoreOutcome.Done:
                Listed(name!, uuid!, address!, port);
                return Results.Text(Ok);
            case StoreOutcome.AddressFull:
                return refusals.Answer(http, Operation, uuid, new Refusal(403, "full", $"this address already lists {recordsPerAddress} servers, the most one address may list"));
            // Any outcome not named above is answered as "listed from another address", so a new
            // StoreOutcome needs its own case here.
            default:
                return refusals.Answer(http, Operation, uuid, OtherAddress(uuid!));
        }
    }

    /// <summary>
    /// Reads no serverPort, since ServerUpdate has no place for one: a port sent along is ignored
    /// and the answer is still OK.
    /// </summary>
    public async Task<IResult> UpdateAsync(HttpContext http)
    {
        const string Operation = "ServerEndpoints::Update";
        var (form, address, refusal) = await OpenAsync(http);
        if (refusal is not null) return refusals.Answer(http, Operation, null, refusal);
        var (uuid, bad) = ServerFields.Uuid(form!);
        if (bad is not null) return refusals.Answer(http, Operation, null, bad);
        var (name, badName) = fields.Name(form!);
        var (players, badPlayers) = ServerFields.Number(form!, "serverPlayers", 0, ServerFields.MaxCount);
        var (capacity, badCapacity) = ServerFields.Number(form!, "serverCapacity", 0, ServerFields.MaxCount);
        var (extras, badExtras) = fields.Extras(form!);
        if ((badName ?? badPlayers ?? badCapacity ?? badExtras) is { } badField) return refusals.Answer(http, Operation, uuid, badField);

        var update = new ServerUpdate(uuid!, address!, name!, players, capacity, extras!);
        var (outcome, failed) = await StoreAsync(() => store.UpdateAsync(update, http.RequestAborted));
        if (failed is not null) return refusals.Answer(http, Operation, uuid, failed);
        // A uuid the store does not know gets a 404 and is not added, so its server has to go
        // through AddAsync. The last arm takes every remaining outcome as a wrong address.
        return outcome switch
        {
            StoreOutcome.Done => Results.Text(Ok),
            StoreOutcome.Unknown => refusals.Answer(http, Operation, uuid, Unknown(uuid!)),
            _ => refusals.Answer(http, Operation, uuid, OtherAddress(uuid!)),
        };
    }

    /// <summary>
    /// Needs only the key and the uuid from the form; the sender's address decides with them
    /// whether the store removes the record.
    /// </summary>
    public async Task<IResult> RemoveAsync(HttpContext http)
    {
        const string Operation = "ServerEndpoints::Remove";
        var (form, address, refusal) = await OpenAsync(http);
        if (refusal is not null) return refusals.Answer(http, Operation, null, refusal);
        var (uuid, bad) = ServerFields.Uuid(form!);
        if (bad is not null) return refusals.Answer(http, Operation, null, bad);

        var (outcome, failed) = await StoreAsync(() => store.RemoveAsync(uuid!, address!, http.RequestAborted));
        if (failed is not null) return refusals.Answer(http, Operation, uuid, failed);
        switch (outcome)
        {
            case StoreOutcome.Done:
                Removed(uuid!, address!);
                return Results.Text(Ok);
            case StoreOutcome.Unknown:
                return refusals.Answer(http, Operation, uuid, Unknown(uuid!));
            default:
                return refusals.Answer(http, Operation, uuid, OtherAddress(uuid!));
        }
    }

    /// <summary>
    /// Uses nothing of the form beyond the key OpenAsync checks, yet a request without a known
    /// address is refused here too.
    /// </summary>
    public async Task<IResult> ListAsync(HttpContext http)
    {
        const string Operation = "ServerEndpoints::List";
        var (_, _, refusal) = await OpenAsync(http);
        if (refusal is not null) return refusals.Answer(http, Operation, null, refusal);
        var (servers, failed) = await StoreAsync(() => store.ListAsync(http.RequestAborted));
        if (failed is not null) return refusals.Answer(http, Operation, null, failed);
        // Hands the store's list on as the same object, which is what lets ListReply recognise it
        // and reuse its bytes.
        return Results.Bytes(listReply.Bytes(servers!), "application/json");
    }

    /// <summary>The form, with the key checked and the sender's address known.</summary>
    private async Task<(FormBody? Form, string? Address, Refusal? Refusal)> OpenAsync(HttpContext http)
    {
        // Tested first because it needs no reading: a request without an address is refused before
        // its body is touched.
        var address = Peer.AddressOf(http);
        if (address is null) return (null, null, new Refusal(400, "body", "the service cannot tell the address this request came from"));
        // The key is a form field, so the body must be read before the sender is known to hold it.
        // The limit bounds what a request without the key can make the service read.
        var (form, refusal) = await FormBody.ReadAsync(http.Request, maxBodyBytes);
        if (refusal is not null) return (null, address, refusal);
        // A missing field reads as null and goes through the same check, so wrong and missing keys
        // share one answer.
        if (!key.Accepts(form!["serverKey"])) return (null, address, new Refusal(401, "key", "wrong or missing serverKey"));
        return (form, address, null);
    }

    /// <summary>Runs a store call; a store that fails gives a 503 refusal, never a 500.</summary>
    private async Task<(T? Value, Refusal? Refusal)> StoreAsync<T>(Func<Task<T>> call)
    {
        try
        {
            // The await has to stay inside the try: handing back the bare task would let a failure
            // of the call pass the catch.
            return (await call(), null);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The exception's own message goes to the log only; the sender gets the general text
            // below.
            log.LogError("ServerEndpoints::Store: the store failed: {Error}", ex.Message);
            // For an enum such as StoreOutcome, default is a real value and not null, so callers
            // cannot detect the failure from the value.
            return (default, new Refusal(503, "store", "the service cannot reach its store now; try again later"));
        }
    }

    /// <summary>
    /// The logging source generator writes the body and matches parameters to placeholders by name,
    /// so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "ServerEndpoints::Add: listed '{Name}' ({Uuid}) at {Address} port {Port}")]
    private partial void Listed(string name, string uuid, string address, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "ServerEndpoints::Remove: removed {Uuid} at {Address}")]
    private partial void Removed(string uuid, string address);

    private static Refusal Unknown(string uuid) =>
        new(404, "unknown", $"no server {uuid} is listed (never added, removed, or not updated within the deadline)");

    private static Refusal OtherAddress(string uuid) =>
        new(403, "address", $"server {uuid} is listed from another address");
}
