using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Core;

// The remote console: a player who knows the server's console password restarts the round, changes the
// map or kicks a player from the chat field. Refusals go to the requester alone, announcements to all.
public sealed partial class SkirmGameManager
{
    // Per host and not per connection: a guesser opens as many connections as it likes. Players behind one
    // router share a host, so one guesser there locks the others out of the console too, not out of the game.
    private readonly RconLockout rconLockout = new();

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

        var sender = CommandSender!;
        // The server's own player types at the server itself: nothing to guard against there.
        var host = sender.IsLocal ? null : sender.Host;
        var now = World.TimeAsDouble;
        if (host is not null && rconLockout.LockedFor(host, now) is { } left)
        {
            // Refused unread, the right password too: were it checked, the guessing would go on through the lockout.
            Answer("too many wrong passwords, try again in " + ((int)Math.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            if (rconLockout.MayWarn(host, now)) World.Log.Warning("SkirmGameManager::CmdRcon: too many failed attempts from " + host);
            return;
        }
        if (!PasswordMatches(rcon.pwd ?? "", ServerData.rcon_password ?? ""))
        {
            if (host is not null) rconLockout.Fail(host, now);
            Answer("invalid password ...");
            World.Log.Warning("SkirmGameManager::CmdRcon: invalid password");
            return;
        }
        if (host is not null) rconLockout.Succeed(host);
        World.Log.Info("SkirmGameManager::CmdRcon: " + LogText.Line(requester?.Name ?? rcon.player.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " from " + sender.Host + ": " + rcon.cmd + " " + LogText.Line(rcon.arg));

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
}
