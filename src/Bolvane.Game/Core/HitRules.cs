using System.Numerics;

namespace Bolvane.Game.Core;

/// <summary>
/// What the server allows a reported hit: how far back it looks for the target, and how far the shooter
/// and the target may be from where the server holds them. A client sees others late (the round trip, the
/// server's batching and its own gliding), and the server sees the shooter late; the margins cover both.
/// </summary>
public static class HitRules
{
    /// <summary>Seconds a reported hit waits for its shot; both travel together, so this is only for a late datagram.</summary>
    public const double ClaimSeconds = 0.5;

    /// <summary>Seconds into a round in which a hit is taken for one of the round before, whose bodies have all been moved since.</summary>
    public const float FreshRoundSeconds = 1f;

    /// <summary>How late a client shows the others beyond the round trip: the server's batching and the client's glide.</summary>
    public const double ViewDelay = 0.15;

    /// <summary>The furthest back a hit is judged, however slow the shooter's link.</summary>
    public const double MaxRewind = 0.25;

    /// <summary>Seconds either side of the judged moment whose snapshots count: the delays vary from shot to shot.</summary>
    public const double WindowSlack = 0.15;

    /// <summary>
    /// The most seconds further back a slow or lossy link may have shown the target: the link's delay past
    /// <see cref="MaxRewind"/>, and a lost datagram holding the shot until it is sent again.
    /// </summary>
    public const double MaxLateness = 1.5;

    /// <summary>How far a shot may pass from a body part and still be on it: poses differ a little from peer to peer.</summary>
    public const float BodyTolerance = 0.35f;

    /// <summary>The fastest a body walks: the full diagonal of a stick whose axes are not normalised.</summary>
    public static readonly float TopSpeed = 4f * MathF.Sqrt(2f);

    /// <summary>Heights above the feet a shot may leave from: the muzzle moves with the pose and the view.</summary>
    public static readonly float[] EyeHeights = [1.2f, 1.45f, 1.7f];

    /// <summary>How far from its body a knife strikes: the arm's reach at the slash.</summary>
    public const float KnifeArm = 1f;

    /// <summary>Seconds after a slash arrived in which its strike may come: a quarter second later, or a resend after that.</summary>
    public const double SlashSeconds = 1.5;

    /// <summary>Seconds between two slashes at the least: the shorter slash, less a little for frame timing.</summary>
    public const double SlashInterval = 0.45;

    /// <summary>Shorter than this a map box at the struck end is the body's own edge against it.</summary>
    public const float TargetSkin = 0.3f;

    /// <summary>
    /// The time range of snapshots to look at: around the moment the shooter saw the target (its round trip and
    /// <see cref="ViewDelay"/> back, at most <see cref="MaxRewind"/>), reaching further back for a link slower than
    /// that or one that lost the shot's datagram: a lost datagram holds every reliable message behind it until
    /// it is sent again, about two round trips later, and a resend can be lost too.
    /// </summary>
    public static (double From, double To) Window(double now, double roundTrip)
    {
        var rtt = Math.Max(0, roundTrip);
        var seen = rtt + ViewDelay;
        var rewind = Math.Min(seen, MaxRewind);
        var lateness = Math.Min(seen - rewind + 3 * rtt, MaxLateness);
        return (now - rewind - WindowSlack - lateness, Math.Min(now, now - rewind + WindowSlack));
    }

    /// <summary>Seconds of shots a link may deliver at once: a lost datagram holds the ones after it until it is sent again.</summary>
    public static float Bunching(double roundTrip) => (float)Math.Min(0.25 + 2.5 * Math.Max(0, roundTrip), 1.5);

    /// <summary>Seconds the server holds a shooter behind: it sent its place up to an update ago, which took half a round trip.</summary>
    public static float ShooterLag(double roundTrip) => (float)Math.Min(Math.Max(0, roundTrip) / 2 + 0.2, 0.5);

    /// <summary>How far the shooter may really be from where the server holds it, whichever way it went.</summary>
    public static float ShooterSlack(double roundTrip) => MuzzleReach + TopSpeed * ShooterLag(roundTrip);

    /// <summary>How far a shot may leave from the middle of its shooter's body: the muzzle sits ahead and to the side.</summary>
    public const float MuzzleReach = 0.75f;

    /// <summary>
    /// Units of walk a link's delay adds to the margins of where bodies were: over a slow link with datagrams lost
    /// and late, every peer samples and glides the others more roughly. Nothing on loopback; a quarter second's walk at most.
    /// </summary>
    public static float LinkMargin(double roundTrip) => TopSpeed * (float)Math.Min(Math.Max(0, roundTrip) / 2, 0.25);

    /// <summary>Seconds of the shooter's own snapshots that tell which way it is going.</summary>
    public const double LeadSeconds = 0.3;

    /// <summary>How far along its way, as shares of its lag, a shooter may have been when it fired.</summary>
    public static readonly float[] LeadSteps = [0f, 0.5f, 1f, 1.5f];

    /// <summary>The most one pellet of a weapon does at that distance, to the part it hurts most (the head).</summary>
    public static int MaxDamage(int bulletDamage, float bulletDamageOverDistance, float distance) =>
        Weapons.Weapon.Damage(bulletDamage, bulletDamageOverDistance, Type.Head, Math.Max(0, distance));

    /// <summary>
    /// The angle by which two pellets of one shot may part: each leaves the aim by up to the spread on every axis,
    /// and the spread grows with the shooter's speed.
    /// </summary>
    public static float PelletAngle(float precisionAngle, float precisionRunningFactor, float speed) =>
        2f * MathF.Sqrt(3f) * (precisionAngle + speed * precisionRunningFactor) / 100f;

    /// <summary>No offset, then eight directions round it on level ground: where else, a slack away, a body may have stood.</summary>
    public static readonly Vector3[] Around =
    [
        Vector3.Zero,
        .. Enumerable.Range(0, 8).Select(i => new Vector3(MathF.Cos(i * MathF.PI / 4), 0, MathF.Sin(i * MathF.PI / 4))),
    ];
}
