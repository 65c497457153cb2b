/*
 * Feeds ReconnectPolicy sequences of session endings and checks the wait it returns, null meaning
 * no further try, and its Attempts count. The answer depends on what came before: an ending
 * refused at first may be retried once a session has been lost, so each test uses a new policy and
 * the order of its Next calls matters.
 */
using Bolvane.Desktop.Hosting;
using Bolvane.Game.Net;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class ReconnectPolicyTests
{
    /// <summary>
    /// These four share one title, so only the text and GameRan tell them apart.
    /// </summary>
    private static readonly ClientSessionEnd LostInGame = new(SkirmNetworkManager.Oups, SkirmNetworkManager.ConnectionLostInGameText, GameRan: true);
    private static readonly ClientSessionEnd Closed = new(SkirmNetworkManager.Oups, SkirmNetworkManager.ServerClosedText, GameRan: true);
    private static readonly ClientSessionEnd Unreachable = new(SkirmNetworkManager.Oups, SkirmNetworkManager.ConnectionLostText, GameRan: false);
    private static readonly ClientSessionEnd JoinLost = new(SkirmNetworkManager.Oups, SkirmNetworkManager.JoinLostText(4, "PeerNotFound"), GameRan: false);

    public static TheoryData<string, bool> FirstEndings => new()
    {
        { "lost in game", true },
        { "server closed", true },
        { "never reached", false },
        { "join lost on every try", false },
        { "wrong password", false },
        { "full", false },
        { "held back while others from its address wait", true },
        { "kicked", false },
        { "left on purpose", false },
    };

    /// <summary>
    /// The last arm serves "left on purpose", an ending with no title or text; a misspelt name
    /// would land there too.
    /// </summary>
    private static ClientSessionEnd Ending(string name) => name switch
    {
        "lost in game" => LostInGame,
        "server closed" => Closed,
        "never reached" => Unreachable,
        "join lost on every try" => JoinLost,
        "wrong password" => new(SkirmNetworkManager.Nope, SkirmNetworkManager.WrongPasswordText, false),
        "full" => new(SkirmNetworkManager.Nope, SkirmNetworkManager.ServerFullText, false),
        "held back while others from its address wait" => new(SkirmNetworkManager.Nope, SkirmNetworkManager.RefusedText(Bolvane.Net.NetServer.HeldRefusal), false),
        "kicked" => new(SkirmNetworkManager.Oups, SkirmNetworkManager.KickedText, true),
        _ => new(null, null, true),
    };

    [Theory]
    [MemberData(nameof(FirstEndings))]
    public void Only_a_server_that_went_away_is_tried_again(string ending, bool retried)
    {
        var policy = new ReconnectPolicy();
        // GameRan does not settle it: a kicked player had a game and is not retried, while one
        // held back had none and is.
        Assert.Equal(retried ? ReconnectPolicy.FirstDelay : null, policy.Next(Ending(ending)));
        Assert.Equal(retried ? 1 : 0, policy.Attempts);
    }

    [Fact]
    public void Waits_double_up_to_the_longest_while_the_server_stays_away_then_it_gives_up()
    {
        var policy = new ReconnectPolicy(limit: 7);
        var waits = new List<double?> { policy.Next(LostInGame)?.TotalSeconds };
        for (var i = 0; i < 7; i++) waits.Add(policy.Next(Unreachable)?.TotalSeconds);
        // Limit 7 allows seven waits, doubling from 1 s and held at 16 s; the eighth call returns
        // null and Attempts stays at 7.
        Assert.Equal([1, 2, 4, 8, 16, 16, 16, null], waits);
        Assert.Equal(7, policy.Attempts);
        Assert.Null(policy.Next(Unreachable));
    }

    [Fact]
    public void A_bot_that_played_again_starts_the_count_afresh()
    {
        var policy = new ReconnectPolicy(limit: 2);
        Assert.NotNull(policy.Next(Closed));
        Assert.NotNull(policy.Next(Unreachable));
        // The second attempt got in and played until the server went away once more.
        Assert.Equal(ReconnectPolicy.FirstDelay, policy.Next(LostInGame));
        // Without the fresh start, the third call would have gone past the limit of 2 and returned
        // null.
        Assert.Equal(1, policy.Attempts);
    }

    [Fact]
    public void While_trying_again_a_join_lost_on_every_try_counts_as_a_server_not_up_yet()
    {
        var policy = new ReconnectPolicy(limit: 3);
        Assert.NotNull(policy.Next(LostInGame));
        // As a first ending JoinLost gets null; after a loss in game it gets the second wait, 2 s.
        Assert.Equal(ReconnectPolicy.FirstDelay * 2, policy.Next(JoinLost));
        Assert.Equal(2, policy.Attempts);
    }
}
