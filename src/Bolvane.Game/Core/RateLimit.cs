namespace Bolvane.Game.Core;

/// <summary>
/// A bucket of tokens: one message takes one, they come back at <see cref="PerSecond"/> up to
/// <see cref="Burst"/>. It also remembers when a refusal was last reported, so a flood is reported
/// once a second and not once a message.
/// </summary>
public sealed class RateLimit(float perSecond, int burst)
{
    private float tokens = burst;
    private float last = float.NegativeInfinity;
    private float lastReport = float.NegativeInfinity;

    public float PerSecond { get; } = perSecond;

    public int Burst { get; } = burst;

    /// <summary>Refusals since the last report.</summary>
    public int Refused { get; private set; }

    /// <summary>Takes a token at time <paramref name="now"/> (seconds); false when none is left.</summary>
    public bool Take(float now)
    {
        if (float.IsFinite(last)) tokens = Math.Min(Burst, tokens + (Math.Max(0f, now - last) * PerSecond));
        last = now;
        if (tokens >= 1f)
        {
            tokens -= 1f;
            return true;
        }
        Refused++;
        return false;
    }

    /// <summary>True at most once a second: whether a refusal at <paramref name="now"/> is to be reported; the count starts again.</summary>
    public bool Report(float now)
    {
        if (now - lastReport < 1f) return false;
        lastReport = now;
        return true;
    }

    /// <summary>Refusals counted since the last report, and counting starts again.</summary>
    public int TakeRefused()
    {
        var n = Refused;
        Refused = 0;
        return n;
    }
}
