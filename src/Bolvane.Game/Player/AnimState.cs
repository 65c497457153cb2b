namespace Bolvane.Game.Player;

/// <summary>
/// A state a body is asked to play. Each name is the animator state's, except <see cref="Die"/>, which
/// plays one of Die1, Die2 and Die3. The movement states are reached through the blend parameters.
/// </summary>
public enum AnimState
{
    Idle = 0,
    Run = 1,
    RunStrafeL = 2,
    RunStrafeR = 3,
    Back = 4,
    BackStrafeL = 5,
    BackStrafeR = 6,
    Shoot = 7,
    Reload = 8,
    KnifeA = 9,
    KnifeB = 10,
    He = 11,
    Die = 12,
    Celebrate1 = 13,
    Celebrate2 = 14,
    Dance1 = 15,
    Dance2 = 16,
    Dance3 = 17,
    Dance4 = 18,
    Dance5 = 19,
    Dance6 = 20,
}
