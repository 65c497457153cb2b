using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// One run of the real program hosting Harbour with three bots, in which the scripted player opens the buy
/// menu with its key and buys through the menu's buttons: a rifle it cannot afford, then a Deagle, which it
/// fires; then the window is made 800x600 with the menu open again on its equipment page, then 1920x1080. It logs and saves a picture at each step. Run once for the class.
/// </summary>
public sealed class BuyMenuRun : HostPlayRun
{
    /// <summary>The log entries in the order the script writes them.</summary>
    public const int Opened = 0, Refused = 1, Bought = 2, Fired = 3, Small = 4, Large = 5, Entries = 6;

    public BuyMenuRun()
        : base(bots: 3, run => $"""
            until team-choice
            click MenuChooseTeam/CTA
            until players 4 60
            {BuyMenuScript.Open}
            log
            screenshot {run.Shot("buy-primary")}
            click MenuBuy/Panel/Grid/AK47
            wait 0.3
            log
            screenshot {run.Shot("buy-refused")}
            click MenuBuy/Panel/Secondary
            wait 0.1
            click MenuBuy/Panel/Grid/Deagle
            wait 0.5
            log
            screenshot {run.Shot("buy-home")}
            click MenuBuy/Panel/Close
            until screen playing 5
            wait 0.5
            screenshot {run.Shot("playing")}
            hold MouseLeft
            until tracer 5
            wait 0.3
            release MouseLeft
            log
            resize 800 600
            {BuyMenuScript.Open}
            click MenuBuy/Panel/Equipment
            wait 0.3
            log
            screenshot {run.Shot("buy-800x600")}
            resize 1920 1080
            wait 0.3
            log
            screenshot {run.Shot("buy-1920x1080")}
            quit
            """)
    {
    }
}
