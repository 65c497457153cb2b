namespace Bolvane.Net.Transport.LiteNet;

/// <summary>
/// A link's round trip as the mean of the last few pings it answered. The library's own figure also
/// takes every ping whose answer never came as a round trip of the whole ping interval: on a link that
/// loses one datagram in ten that reads about half as slow again as the link is, and a player at the
/// ping limit would be let go for the loss rather than the delay. An answer that comes after the next
/// ping is not taken either, so when no ping has been answered for a while (a link slower than the ping
/// interval) the library's figure stands: it then reads at least the interval.
/// </summary>
internal sealed class RoundTripAverage(int pingIntervalMs)
{
    /// <summary>Answered pings the mean is taken over: a few seconds at the library's ping interval.</summary>
    public const int Window = 4;

    /// <summary>Ping intervals without an answer after which the mean no longer stands.</summary>
    public const int Silence = 8;

    private readonly int[] samples = new int[Window];
    private int count;
    private int next;
    private long lastAnswer;

    /// <summary>One answered ping's round trip in milliseconds.</summary>
    public void Add(int milliseconds)
    {
        samples[next] = Math.Max(0, milliseconds);
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        lastAnswer = Environment.TickCount64;
    }

    /// <summary>The round trip in seconds: the mean of the answered pings, or <paramref name="libraryMs"/> when none stands.</summary>
    public double Seconds(int libraryMs)
    {
        if (count == 0 || Environment.TickCount64 - lastAnswer > (long)Silence * Math.Max(1, pingIntervalMs)) return libraryMs / 1000.0;
        var sum = 0;
        for (var i = 0; i < count; i++) sum += samples[i];
        return sum / (double)count / 1000.0;
    }
}
