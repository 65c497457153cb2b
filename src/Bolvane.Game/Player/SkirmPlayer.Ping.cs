using System.Collections;
using Bolvane.Engine.Routines;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;
using Bolvane.Net;

namespace Bolvane.Game.Player;

// The owner reports its round-trip time; the server keeps it for everyone and lets go of a client that stays too slow.
public sealed partial class SkirmPlayer
{
    /// <summary>Seconds between two ping reports.</summary>
    public const float PingInterval = 5f;

    /// <summary>Seconds from registration to the first report.</summary>
    public const float PingFirstDelay = 1f;

    /// <summary>Reports in a row above the limit that are tolerated; the next one kicks.</summary>
    public const int HighPingTolerance = 6;

    public const string HighPingWarning = "[WARN]: PING TOO HIGH! MAX PING";

    /// <summary>Seconds without a ping report after which the server lets a remote player go: four reports missed.</summary>
    public const float PingSilenceLimit = 20f;

    /// <summary>Server copy: when the owner last reported, or when watching began.</summary>
    private double? lastPingReport;

    /// <summary>
    /// Milliseconds over the limit a report may be before it counts toward a kick. The measured round trip
    /// carries both ends' polling and any relay's scheduling on top of the wire's delay, so a link right at
    /// the limit (150 ms each way against 300) reads a little over it and must not be kicked for that.
    /// </summary>
    public const int PingAllowance = 50;

    /// <summary>Reports in a row above the server's limit; kept by the server's copy only.</summary>
    public int highPingCount;

    private Routine? pingRoutine;

    /// <summary>Reports the connection's current round-trip time.</summary>
    public void UpdatePing() => ReportPing(Client?.RoundTripTime ?? 0);

    /// <summary>Reports a round-trip time in seconds, warning this player first when it is over the server's limit.</summary>
    public void ReportPing(double roundTripSeconds)
    {
        var p = (int)(roundTripSeconds * 1000);
        if (p > MaxPing()) Ui()?.MessageTopShort(MessageType.Red, HighPingWarning);
        CmdSetPingCall.Send(this, p);
    }

    private void StartPingReports() => pingRoutine ??= StartRoutine(PingReports());

    private IEnumerator PingReports()
    {
        yield return new WaitForSeconds(PingFirstDelay);
        while (true)
        {
            UpdatePing();
            yield return new WaitForSeconds(PingInterval);
        }
    }

    private void OnCmdSetPing(int p)
    {
        lastPingReport = World.TimeAsDouble;
        ping.Value = p;
        var limit = MaxPing();
        if (!IsTooHigh(p, limit))
        {
            highPingCount = 0;
            return;
        }
        if (highPingCount >= HighPingTolerance)
        {
            World.Log.Warning("SkirmPlayer:CmdSetPing: " + LogText.Line(Name) + ": kicked: ping " + p + " ms over the limit of " + limit +
                " ms (" + (highPingCount + 1) + " reports in a row)");
            gameManager?.SendRpcMessageRcon("kicked: " + Name + " (ping too high) ...");
            if (ConnectionToClient is { } connection) Kick(connection, SkirmNetworkManager.HighPingKickTextOf(p, limit));
        }
        highPingCount++;
    }

    /// <summary>Server copy: a remote owner that stopped reporting is dropped, once.</summary>
    private void WatchPingReports()
    {
        if (ConnectionToClient is not { IsLocal: false, IsConnected: true } connection) return;
        var now = World.TimeAsDouble;
        lastPingReport ??= now;
        if (now - lastPingReport < PingSilenceLimit) return;
        World.Log.Warning($"SkirmPlayer:PingReports: {Name}: no ping report for {PingSilenceLimit:0} s, kicked");
        lastPingReport = double.PositiveInfinity;
        if (World.Singletons.Get<SkirmNetworkManager>() is { } session) session.Kick(connection, SkirmNetworkManager.KickedText);
        else Server?.Disconnect(connection);
    }

    /// <summary>Whether a report counts toward a kick: over the limit by more than <see cref="PingAllowance"/>.</summary>
    public static bool IsTooHigh(int pingMs, int limitMs) => (long)pingMs > (long)limitMs + PingAllowance;

    /// <summary>The player is told why before the server lets go of them.</summary>
    private void Kick(NetConnection connection, string reason)
    {
        if (World.Singletons.Get<SkirmNetworkManager>() is { } session) session.Kick(connection, reason);
        else Server?.Disconnect(connection);
    }

    // No configuration known: nobody is too slow.
    private int MaxPing() => World.Singletons.Get<Config>()?.serverData.maxPing ?? int.MaxValue;
}
