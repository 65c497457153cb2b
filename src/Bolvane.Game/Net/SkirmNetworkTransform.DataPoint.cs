using System.Numerics;

namespace Bolvane.Game.Net;

public sealed partial class SkirmNetworkTransform
{
    /// <summary>One received placement: when it arrived (local game time), where, and how fast the copy should go there.</summary>
    /// <param name="timeStamp">Seconds of this peer's game time when the state arrived.</param>
    /// <param name="localPosition">Local position.</param>
    /// <param name="localRotation">Local rotation.</param>
    /// <param name="movementSpeed">Units per second, estimated from the previous point.</param>
    public sealed record DataPoint(double timeStamp, Vector3 localPosition, Quaternion localRotation, float movementSpeed);
}
