using System.Numerics;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// How a body holds one kind of weapon: the arms' rotations from hanging (pitch, yaw, roll in degrees;
/// pitch -90 points an arm straight ahead), how far the arms swing when running, and the shot and
/// reload that go with it.
/// </summary>
/// <param name="Name">Prefix of the clips made with this grip.</param>
/// <param name="ArmR">The right arm, which holds the weapon.</param>
/// <param name="ArmL">The left arm.</param>
/// <param name="Swing">Degrees the arms swing to and fro in a run; 0 keeps them on the weapon.</param>
/// <param name="Kick">Degrees a shot throws the arms up.</param>
/// <param name="ShotLength">Seconds of one shot's kick and return.</param>
/// <param name="ReloadSpeedFactor">The reload speed parameter is the reload time in seconds times this.</param>
/// <param name="TypicalReload">The reload time, in seconds, that the reload clip is timed for.</param>
public sealed record BodyGrip(
    string Name,
    Vector3 ArmR,
    Vector3 ArmL,
    float Swing,
    float Kick,
    float ShotLength,
    float ReloadSpeedFactor,
    float TypicalReload)
{
    /// <summary>
    /// Length of the reload clip: played at speed factor × reload time, a reload of the typical time
    /// lasts as long as the clip takes.
    /// </summary>
    public float ReloadLength => ReloadSpeedFactor * TypicalReload * TypicalReload;

    /// <summary>Rifle: the weapon shouldered, the left hand far out under the barrel.</summary>
    public static BodyGrip Rifle { get; } = new("Rifle", ArmR: new(-72f, -18f, 0f), ArmL: new(-84f, 38f, 0f),
        Swing: 0f, Kick: 9f, ShotLength: 0.22f, ReloadSpeedFactor: 2f, TypicalReload: 2.5f);

    /// <summary>Assault rifle and submachine gun: held a little lower and closer.</summary>
    public static BodyGrip Assault { get; } = new("Assault", ArmR: new(-66f, -14f, 0f), ArmL: new(-74f, 32f, 0f),
        Swing: 0f, Kick: 6f, ShotLength: 0.14f, ReloadSpeedFactor: 2f, TypicalReload: 2.2f);

    /// <summary>Handgun: both arms straight out, the hands together in front of the chest.</summary>
    public static BodyGrip Handgun { get; } = new("Handgun", ArmR: new(-88f, -16f, 0f), ArmL: new(-86f, 20f, 0f),
        Swing: 0f, Kick: 14f, ShotLength: 0.18f, ReloadSpeedFactor: 1.5f, TypicalReload: 1.8f);

    /// <summary>Knife: the right hand low and forward, the left free; both swing in a run.</summary>
    public static BodyGrip Knife { get; } = new("Knife", ArmR: new(-32f, -6f, 0f), ArmL: new(-12f, 4f, -8f),
        Swing: 34f, Kick: 0f, ShotLength: 0.2f, ReloadSpeedFactor: 2f, TypicalReload: 2f);

    /// <summary>Machine gun: carried at the hip, the left hand under the front.</summary>
    public static BodyGrip Machinegun { get; } = new("Machinegun", ArmR: new(-38f, -12f, 6f), ArmL: new(-62f, 42f, 0f),
        Swing: 0f, Kick: 4f, ShotLength: 0.1f, ReloadSpeedFactor: 2f, TypicalReload: 4f);
}
