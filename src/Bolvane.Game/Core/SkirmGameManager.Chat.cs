using Bolvane.Game.Ui;
using Bolvane.Net;

namespace Bolvane.Game.Core;

// Chat lines and server messages. A chat line goes to the server and comes back to every peer unchanged;
// the server also speaks to everybody or to one connection alone.
public sealed partial class SkirmGameManager
{
    /// <summary>
    /// A line from the chat field: one that begins with "/" is a console line (sent as a request when it
    /// parses, never as chat), any other non-empty line is chat from the local player.
    /// </summary>
    public void SendChatLine(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        var local = LocalPlayer();
        if (local is null)
        {
            World.Log.Error("SkirmGameManager::SendChatLine: GetLocalPlayer is null");
            return;
        }
        if (line.StartsWith(RconParser.Prefix, StringComparison.Ordinal))
        {
            if (RconParser.Parse(line, local.NetId) is { } rcon) CmdRcon(rcon);
            return;
        }
        // Every peer shows a line cut to the same length; the sender sends no more than that.
        CmdChatMessage(local.NetId, ChatText(line));
    }

    /// <summary>From a client: a chat line of its own player.</summary>
    public void CmdChatMessage(uint playerId, string msg) => CmdChatMessageCall.Send(this, playerId, msg);

    /// <summary>On the server: a long top message on one client only.</summary>
    public void TargetMessage(NetConnection target, MessageType type, string n) => TargetMessageCall.SendTo(this, target, type, n);

    /// <summary>On the server: an announcement every player sees.</summary>
    public void SendRpcMessage(string n) => RpcMessageCall.Send(this, n);

    private void OnCmdChatMessage(uint playerId, string? msg)
    {
        // Only the sender's own player may speak, a few lines a second; a longer line is cut here, so every peer shows the same.
        if (CommandSender?.PlayerObject?.NetId != playerId) return;
        if (!Admit(playerId, LimitChat, CommandSender)) return;
        msg = ChatText(msg);
        // Admins read what was said on their server; the text is the player's, so it is kept to one line.
        var name = players?.GetPlayer(playerId)?.Name ?? playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        World.Log.Info("SkirmGameManager::CmdChatMessage: " + LogText.Line(name) + ": " + LogText.Line(msg));
        RpcChatMessageCall.Send(this, playerId, msg);
    }

    private void RpcChatMessage(uint playerId, string? msg)
    {
        if (players?.GetPlayer(playerId) is not { } player) return;
        ui?.MessageTopLong(MessageType.Chat, "[" + player.Name + "]: " + msg);
    }

    private void OnTargetMessage(MessageType type, string? n) => ui?.MessageTopLong(type, n);
}
