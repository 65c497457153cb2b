namespace Bolvane.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,

    /// <summary>An instantaneous impulse: the velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    VelocityChange,
}
