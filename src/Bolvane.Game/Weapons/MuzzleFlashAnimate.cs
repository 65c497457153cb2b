using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Weapons;

/// <summary>Makes a muzzle flash flicker: a new random size and roll every frame it is shown.</summary>
public sealed class MuzzleFlashAnimate : Component
{
    public const float MinScale = 0.2f;
    public const float MaxScale = 1f;
    public const float MaxRoll = 90f;

    public Transform? thisTransform;

    /// <summary>The scale applied last.</summary>
    public Vector3 scale;

    /// <summary>The local Euler angles, in degrees: x and y as built, z the roll applied last.</summary>
    public Vector3 angle;

    protected override void Awake()
    {
        thisTransform = Transform;
        angle = thisTransform.LocalEulerAngles;
    }

    protected override void Update()
    {
        var random = World.Random;
        var s = MinScale + (MaxScale - MinScale) * random.NextSingle();
        scale = new Vector3(s, s, s);
        thisTransform!.LocalScale = scale;
        angle.Z = MaxRoll * random.NextSingle();
        thisTransform.LocalEulerAngles = angle;
    }
}
