using Bolvane.Engine.Animation;

namespace Bolvane.Engine.Tests.Animation;

/// <summary>Clips that hold one part at a pitch, so the pose tells which clip is playing.</summary>
internal static class TestClips
{
    public static AnimationClip Hold(string name, float length, bool loop, string part, float pitch, params AnimationEvent[] events) =>
        new(name, length, loop, (pose, _, _) => pose.SetRotation(part, pitch, 0, 0), events);

    /// <summary>
    /// Layer "Base": Idle (loop, ArmL 10 and Head 5), Dance4 (loop, 2 s), Die1 (holds). Layer "Upper": Empty (default, no clip),
    /// KnifeA (0.5 s, event at 0.25, back to Empty), Shoot (0.2 s, ArmL 50), Reload (1 s at "rspeed"), and Idle again.
    /// </summary>
    public static AnimatorController Rifle(bool upperIk = false)
    {
        var c = new AnimatorController("Rifle");
        c.AddLayer("Base")
            .AddState("Idle", Idle)
            .AddState("Dance4", Hold("Dance", 2f, true, "LegL", 40))
            .AddState("Die1", Hold("Die1", 1f, false, "Torso", 80));
        c.AddLayer("Upper", ikPass: upperIk)
            .AddState("Empty", null)
            .AddState("KnifeA", Hold("KnifeA", 0.5f, false, "ArmL", 70, new AnimationEvent(0.25f, "OnKnifeEvent")), next: "Empty")
            .AddState("Shoot", Hold("Shoot", 0.2f, false, "ArmL", 50), next: "Empty")
            .AddState("Reload", Hold("Reload", 1f, false, "ArmL", 30), speedParameter: "rspeed", next: "Empty")
            .AddState("Idle", Hold("UpperIdle", 1f, true, "ArmL", 20));
        return c;
    }

    public static readonly AnimationClip Idle = new("Idle", 1f, true, (pose, _, _) =>
    {
        pose.SetRotation("ArmL", 10, 0, 0);
        pose.SetRotation("Head", 5, 0, 0);
    });
}
