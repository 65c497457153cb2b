namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// One run of the real program hosting Harbour with five bots: the scripted player chooses a team once the
/// bots play, so it watches a bot until the next round (the spectator panel), then plays (the
/// HUD), then fires at the map (the HUD with a shot). A picture at each step. Run once for the class.
/// </summary>
public sealed class HudRun : HostPlayRun
{
    public const int Bots = 5;

    public HudRun()
        : base(Bots, run => $"""
            until team-choice
            # The bots in both teams first, and past the round's first ten seconds, so this player waits for the next.
            wait 14
            click MenuChooseTeam/CTA
            until screen spectator 10
            wait 1.2
            log
            screenshot {run.Shot("spectating")}
            until players {Bots + 1} 90
            wait 1.5
            log
            screenshot {run.Shot("hud")}
            hold MouseLeft
            until tracer 5
            log
            screenshot {run.Shot("hud-fire")}
            release MouseLeft
            quit
            """)
    {
    }
}
