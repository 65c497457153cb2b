namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// The real program hosting Harbour with the player alone, so that nobody stands in the way or shoots:
/// it chooses a team, turns mouse look on, walks forward for a second, logging before and after.
/// </summary>
public sealed class HostWalkRun : HostPlayRun
{
    public HostWalkRun()
        : base(bots: 0, _ => $"""
            until team-choice
            click MenuChooseTeam/CTA
            hold F2
            wait 0.1
            release F2
            until alive 30
            wait 0.5
            log
            hold W
            wait {WalkSeconds}
            release W
            log
            quit
            """)
    {
    }
}
