using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Core;

// The remote console: a player who knows the server's console password restarts the round, changes the
// map or kicks a player from the chat field. Refusals go to the requester alone, announcements to all.
public sealed partial class SkirmGameManager
{
    /// <summary>Wrong passwords an address may send before its requests are refused unread.</summary>
    public const int RconMaxFailures = 5;

    /// <summary>Seconds an address stays refused after its last wrong password at the limit.</summary>
    public const float RconLockSeconds = 60f;

    // Per address and port: players behind one router share an address, and one guesser must not lock out the rest.
    private readonly Dictionary<string, (int Count, float Last)> rconFailures = [];

    /// <summary>From a client: a console request.</summary>
    public void CmdRcon(Rcon rcon) => CmdRconCall.Send(this, rcon);

    private void OnCmdRcon(Rcon? rcon)
    {
        if (rcon is null)
        {
            World.Log.Warning("SkirmGameManager::CmdRcon: rcon is null");
            return;
        }
        if (CommandSender?.PlayerObject?.NetId != rcon.player) return;
        if (!Admit(rcon.player, LimitRcon, CommandSender)) return;

        var requester = players?.GetPlayer(rcon.player);
        var answerTo = requester?.ConnectionToClient;
        void Answer(string text)
        {
            if (answerTo is not null) TargetMessage(answerTo, MessageType.Rcon, text);
        }

        var address = CommandSender?.Address ?? "";
        if (LockedFor(address) is { } seconds)
        {
            Answer("too many wrong passwords, try again in " + seconds + " s");
            World.Log.Warning("SkirmGameManager::CmdRcon: too many failed attempts from " + HostOf(address));
            return;
        }
        if (!PasswordMatches(rcon.pwd ?? "", ServerData.rcon_password ?? ""))
        {
            CountFailure(address);
            Answer("invalid password ...");
            World.Log.Warning("SkirmGameManager::CmdRcon: invalid password");
            return;
        }
        rconFailures.Remove(address);
        World.Log.Info("SkirmGameManager::CmdRcon: " + LogText.Line(requester?.Name ?? rcon.player.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " from " + HostOf(address) + ": " + rcon.cmd + " " + LogText.Line(rcon.arg));

        var arg = rcon.arg ?? "";
        switch (rcon.cmd)
        {
            case Rcon.Command.kick:
                Kick(arg);
                break;
            case Rcon.Command.restart:
                SendRpcMessageRcon("restart ...");
                Restart(SameMap, RestartDelay);
                break;
            case Rcon.Command.map:
                if (World.Singletons.Get<MapManager>() is not { } maps || !maps.maps.Contains(arg, StringComparer.Ordinal))
                {
                    Answer("change map: map not found (" + LogText.Cut(arg, LogText.MaxLength) + ") ...");
                    World.Log.Warning("SkirmGameManager::CmdRcon: map not found: " + LogText.Line(arg));
                    return;
                }
                SendRpcMessageRcon("change map: " + arg + " ...");
                Restart(arg, RestartDelay);
                break;
            default:
                Answer("unknown command ...");
                World.Log.Warning("SkirmGameManager::CmdRcon: unknown command");
                break;
        }
    }

    private void Kick(string name)
    {
        var victim = players?.Get().Find(p => p.Name == name);
        if (victim is null) return;
        World.Log.Info("SkirmGameManager::CmdRcon: kick " + LogText.Line(victim.Name));
        SendRpcMessageRcon("kicked: " + victim.Name + " ...");
        // The player is told why before the server lets go of them.
        if (victim.ConnectionToClient is not { } connection) World.Log.Warning("SkirmGameManager::CmdRcon: " + LogText.Line(victim.Name) + " has no connection");
        else if (World.Singletons.Get<SkirmNetworkManager>() is { } session) session.Kick(connection, SkirmNetworkManager.KickedText);
        else Server?.Disconnect(connection);
    }

    /// <summary>
    /// Compares digests of both texts, so the time taken tells nothing about how much of the password
    /// was right, nor its length. An empty password on either side never matches.
    /// </summary>
    public static bool PasswordMatches(string typed, string configured)
    {
        if (typed.Length == 0 || configured.Length == 0) return false;
        var a = SHA256.HashData(MemoryMarshal.AsBytes(typed.AsSpan()));
        var b = SHA256.HashData(MemoryMarshal.AsBytes(configured.AsSpan()));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>The whole seconds the sender stays locked out, or null when it is not.</summary>
    private int? LockedFor(string address)
    {
        if (!rconFailures.TryGetValue(address, out var f) || f.Count < RconMaxFailures) return null;
        var left = RconLockSeconds - (World.Time - f.Last);
        if (left > 0) return (int)MathF.Ceiling(left);
        rconFailures.Remove(address);
        return null;
    }

    private void CountFailure(string address)
    {
        // Every connection has its own port: forget the ones whose lockout has run out before the table grows.
        if (rconFailures.Count >= 1024)
            foreach (var stale in rconFailures.Where(e => World.Time - e.Value.Last >= RconLockSeconds).Select(e => e.Key).ToList()) rconFailures.Remove(stale);
        var count = rconFailures.TryGetValue(address, out var f) ? f.Count + 1 : 1;
        rconFailures[address] = (count, World.Time);
    }

    /// <summary>The sender's host without its port, as the log names it.</summary>
    private static string HostOf(string address) =>
        System.Net.IPEndPoint.TryParse(address, out var endPoint) ? endPoint.Address.ToString() : address;
}
