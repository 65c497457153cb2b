/*
 * Tests the chat window and what becomes of a line sent from it. Three players share a match, and
 * Type drives Alice's client through the whole path: open the chat, let the field take the focus,
 * type, press Enter. A plain line comes back to all peers as chat, while a slash starts a console
 * line, made of a password and a command. The tests then compare the peers' chat lists and the
 * host's log.
 */
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Ui;

/// <summary>
/// Alice opens the chat on her client and types into its field as the keyboard would; a chat line reaches
/// every peer, a console line runs on the server and its refusal reaches her alone.
/// </summary>
public sealed class ChatWindowTests : IDisposable
{
    private readonly MatchRig rig = new(clients: 2, roundTime: 600, mapTime: 6000, frameTime: 0.1f);
    /// <summary>
    /// The N format has no spaces or hyphens, so the password stays one word in the console line,
    /// and a fresh value is unlikely to match other text by chance.
    /// </summary>
    private readonly string password = Guid.NewGuid().ToString("N");

    public ChatWindowTests()
    {
        rig.Join("host");
        rig.Join("alice", rig.Clients[0]);
        rig.Join("bob", rig.Clients[1]);
        rig.Host.World.AllObjects().First(go => go.Name == "Config").GetComponent<Config>()!.serverData.rcon_password = password;
    }

    public void Dispose() => rig.Dispose();

    private NetTestPeer Alice => rig.Clients[0];

    private static IReadOnlyList<string> Log(NetTestPeer peer) => MatchRig.Ui(peer).chatTextListBox!.Lines;

    private static InputField Field(NetTestPeer peer) =>
        MatchRig.Ui(peer).chatPlayTween!.GameObject.GetComponentsInChildren<InputField>().Single(f => f.Name == ChatScreen.InputName);

    /// <summary>Opens the chat, types <paramref name="line"/> into the field that took the keyboard and presses Enter.</summary>
    private void Type(string line)
    {
        var ui = MatchRig.Ui(Alice);
        ui.ShowMenuChat();
        // The field needs a step after opening before its focus is checked.
        rig.Step();
        var field = Field(Alice);
        Assert.True(field.IsFocused, "the chat field did not take the keyboard");
        var root = field.Root!;
        root.TypeText(line);
        root.Key(UiKey.Enter);
        // Enter closes the chat as well as sending, and leaves the field empty for the next line.
        Assert.NotEqual(UiState.MenuChat, ui.uiState);
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void A_typed_line_reaches_every_peer_and_the_server_logs_it()
    {
        Type("gg all");

        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Log(p).Contains("[FFFF00][alice]: gg all[-]"))), "the line did not reach every peer");
        Assert.Contains("SkirmGameManager::CmdChatMessage: alice: gg all", rig.Host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Opening_the_chat_again_starts_an_empty_line()
    {
        var ui = MatchRig.Ui(Alice);
        ui.ShowMenuChat();
        rig.Step();
        // Left unsent: ShowHud closes the chat without Enter, and the text must be gone on the
        // next opening.
        Field(Alice).Root!.TypeText("half a thought");
        ui.ShowHud();
        rig.Step();
        Assert.False(Field(Alice).IsFocused);
        ui.ShowMenuChat();
        rig.Step();
        Assert.Equal("", Field(Alice).Value);
        Assert.True(Field(Alice).IsFocused);
    }

    [Fact]
    public void The_right_console_password_typed_in_the_chat_restarts_the_round_for_everybody()
    {
        Type("/" + password + " restart");

        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Log(p).Contains("[FF7F00][RCON]: restart ...[-]"))));
        Assert.True(rig.HostManager.IsRestarting());
        // The command is echoed to everybody, but the password typed before it must not show in
        // any chat.
        Assert.All(rig.Peers, p => Assert.DoesNotContain(Log(p), l => l.Contains(password, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_wrong_console_password_is_answered_to_the_sender_alone_and_changes_nothing()
    {
        Type("/not-" + password + " restart");

        Assert.True(rig.StepUntil(() => Log(Alice).Contains("[FF7F00][RCON]: invalid password ...[-]")));
        // Alice has her answer by now; ten more steps let a stray line reach the others before
        // their chats are asserted empty.
        rig.Step(10);
        Assert.False(rig.HostManager.IsRestarting());
        Assert.Empty(Log(rig.Host));
        Assert.Empty(Log(rig.Clients[1]));
        Assert.Single(Log(Alice));
        Assert.Contains("SkirmGameManager::CmdRcon: invalid password", rig.Host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_chat_line_that_would_forge_log_lines_is_logged_on_one_line_and_relayed_unchanged()
    {
        const string evil = "hi\nSkirmGameManager::CmdRcon: kick bob\r\u202Eevil";
        // Sent past the text field, so the control characters go out just as written.
        MatchRig.Manager(Alice).SendChatLine(evil);

        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Log(p).Contains("[FFFF00][alice]: " + evil + "[-]"))));
        // The log writes line feed, carriage return and U+202E as escapes, so the message stays a
        // single entry, while the chat above holds the raw text.
        var logged = Assert.Single(rig.Host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmGameManager::CmdChatMessage: ", StringComparison.Ordinal));
        Assert.Equal("SkirmGameManager::CmdChatMessage: alice: hi\\u000ASkirmGameManager::CmdRcon: kick bob\\u000D\\u202Eevil", logged);
    }
}
