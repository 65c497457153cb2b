namespace Bolvane.Game.Core;

/// <summary>
/// Wrong console passwords counted per host, whatever connection they came over: five lock the host
/// out for a minute, and every further lockout of the same host lasts twice as long, up to an hour. A
/// host is forgotten after an hour without a wrong password or a lockout running. The table holds a
/// bounded number of hosts, so a guesser with many addresses cannot make it grow without end.
/// </summary>
public sealed class RconLockout(int maxHosts = RconLockout.DefaultMaxHosts)
{
    /// <summary>Wrong passwords a host may send before it is locked out.</summary>
    public const int MaxFailures = 5;

    /// <summary>Seconds of the first lockout; each further one lasts twice as long as the one before.</summary>
    public const double FirstLockSeconds = 60;

    /// <summary>The longest a lockout lasts.</summary>
    public const double MaxLockSeconds = 3600;

    /// <summary>Seconds a host must stay quiet (no wrong password, no lockout running) to be forgotten, its lockouts with it.</summary>
    public const double QuietSeconds = 3600;

    /// <summary>Hosts the server's table holds at most.</summary>
    public const int DefaultMaxHosts = 1024;

    private readonly Dictionary<string, Host> hosts = new(StringComparer.Ordinal);

    /// <summary>Hosts the table holds at most.</summary>
    public int MaxHosts { get; } = maxHosts > 0 ? maxHosts : throw new ArgumentOutOfRangeException(nameof(maxHosts));

    /// <summary>Hosts held now.</summary>
    public int Count => hosts.Count;

    /// <summary>Seconds the host stays locked out from <paramref name="now"/>, or null when it is not.</summary>
    public double? LockedFor(string host, double now)
    {
        if (!hosts.TryGetValue(host, out var h)) return null;
        if (now < h.LockedUntil) return h.LockedUntil - now;
        if (h.ForgottenAt <= now) hosts.Remove(host);
        return null;
    }

    /// <summary>A wrong password from the host; the one that reaches the limit starts its next lockout.</summary>
    public void Fail(string host, double now)
    {
        if (!hosts.TryGetValue(host, out var h) || h.ForgottenAt <= now)
        {
            hosts.Remove(host);
            MakeRoom(now);
            hosts[host] = h = new Host();
        }
        if (now < h.LockedUntil) return;
        h.LastFailure = now;
        if (++h.Failures < MaxFailures) return;
        h.Failures = 0;
        h.LockedUntil = now + LockSeconds(h.Lockouts);
        h.Lockouts++;
    }

    /// <summary>
    /// The right password from the host: its wrong ones are forgiven, its lockouts are not, so the next
    /// lockout still lasts longer until the host has been quiet for <see cref="QuietSeconds"/>.
    /// </summary>
    public void Succeed(string host)
    {
        if (!hosts.TryGetValue(host, out var h)) return;
        h.Failures = 0;
        if (h.Lockouts == 0) hosts.Remove(host);
    }

    /// <summary>Whether a refusal of the locked-out host is to be logged now: once a second at most.</summary>
    public bool MayWarn(string host, double now)
    {
        if (!hosts.TryGetValue(host, out var h) || now - h.LastWarned < 1) return false;
        h.LastWarned = now;
        return true;
    }

    /// <summary>How long the lockout after <paramref name="earlier"/> others lasts.</summary>
    public static double LockSeconds(int earlier) => Math.Min(FirstLockSeconds * Math.Pow(2, Math.Min(earlier, 30)), MaxLockSeconds);

    /// <summary>Before a new host goes in: forget the hosts that may be forgotten; if the table is still full, the one quiet for longest.</summary>
    private void MakeRoom(double now)
    {
        if (hosts.Count < MaxHosts) return;
        foreach (var (key, _) in hosts.Where(e => e.Value.ForgottenAt <= now).ToArray()) hosts.Remove(key);
        if (hosts.Count < MaxHosts) return;
        hosts.Remove(hosts.MinBy(e => e.Value.QuietSince).Key);
    }

    private sealed class Host
    {
        public int Failures;
        public int Lockouts;
        public double LastFailure = double.NegativeInfinity;
        public double LockedUntil = double.NegativeInfinity;
        public double LastWarned = double.NegativeInfinity;

        /// <summary>Since when the host has neither failed nor been locked out.</summary>
        public double QuietSince => Math.Max(LastFailure, LockedUntil);

        public double ForgottenAt => QuietSince + QuietSeconds;
    }
}
