using System.Globalization;
using Bolvane.Game.Ui;
using Bolvane.Net;

namespace Bolvane.Game.Core;

// How often one player may ask the server for what costs every peer something: chat, console requests,
// team and name changes. A refused request is dropped; the sender is told and the server logs it, each at
// most once a second per limit and player, so a flood costs one answer and one log line a second.
public sealed partial class SkirmGameManager
{
    /// <summary>Characters of a chat line every peer shows; the server cuts a longer one before passing it on.</summary>
    public const int MaxChatLength = 256;

    public const string ChatLimitText = "You are sending messages too fast !";
    public const string RconLimitText = "Too many console requests, wait a little !";
    public const string TeamLimitText = "You are changing teams too fast !";
    public const string NameLimitText = "You are changing your name too fast !";

    /// <summary>
    /// The limits: how many a second, how many at once, what the sender is told, what the log calls it.
    /// Console requests leave room for every wrong password the lockout counts and more.
    /// </summary>
    public static readonly LimitKind LimitChat = new("CmdChatMessage", 3f, 5, ChatLimitText, "chat lines");
    public static readonly LimitKind LimitRcon = new("CmdRcon", 2f, 10, RconLimitText, "console requests");
    public static readonly LimitKind LimitTeam = new("CmdSetTeam", 1f, 3, TeamLimitText, "team changes");
    public static readonly LimitKind LimitName = new("CmdSetName", 1f, 3, NameLimitText, "name changes");

    private readonly Dictionary<(uint Player, string Limit), RateLimit> limits = [];

    /// <summary>
    /// On the server: whether the player may do one more of <paramref name="kind"/> now. When not, the
    /// sender is told and the server logs it, at most once a second for this player and limit.
    /// The server's own player is never limited.
    /// </summary>
    public bool Admit(uint playerId, LimitKind kind, NetConnection? sender)
    {
        if (sender is null || sender.IsLocal) return true;
        var key = (playerId, kind.Name);
        if (!limits.TryGetValue(key, out var limit)) limits[key] = limit = new RateLimit(kind.PerSecond, kind.Burst);
        var now = World.Time;
        if (limit.Take(now)) return true;
        if (!limit.Report(now)) return false;
        var name = players?.GetPlayer(playerId)?.Name ?? playerId.ToString(CultureInfo.InvariantCulture);
        World.Log.Warning("SkirmGameManager::" + kind.Name + ": " + LogText.Line(name) + ": too many " + kind.What + ": " +
            limit.TakeRefused().ToString(CultureInfo.InvariantCulture) + " dropped since the last line like this (" + kind.Burst.ToString(CultureInfo.InvariantCulture) +
            " at once and " + kind.PerSecond.ToString(CultureInfo.InvariantCulture) + " a second allowed)");
        TargetMessage(sender, MessageType.Red, kind.Answer);
        return false;
    }

    /// <summary>
    /// On the server: whether a warning about this player under <paramref name="key"/> is to be logged now;
    /// one a second at most, so a client repeating one bad message cannot flood the log.
    /// </summary>
    public bool MayWarn(uint playerId, string key)
    {
        var k = (playerId, "warn:" + key);
        if (!limits.TryGetValue(k, out var limit)) limits[k] = limit = new RateLimit(1f, 1);
        return limit.Report(World.Time);
    }

    /// <summary>A player left: their counts go with them.</summary>
    public void ForgetLimits(uint playerId)
    {
        foreach (var key in limits.Keys.Where(k => k.Player == playerId).ToArray()) limits.Remove(key);
    }

    /// <summary>A chat line as every peer shows it: cut to <see cref="MaxChatLength"/> characters.</summary>
    public static string ChatText(string? msg) => msg is null ? "" : msg[..LogText.Keep(msg, MaxChatLength)];
}
