namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// The real program hosting Harbour with the player alone, so that nobody stands in the way or shoots:
/// it chooses a team (keyboard and mouse from the start), walks forward for a second, logging before and after.
/// </summary>
public sealed class HostWalkRun : HostPlayRun
{
    public HostWalkRun()
        : base(bots: 0, _ => $"""
            until team-choice
            click MenuChooseTeam/CTA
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
