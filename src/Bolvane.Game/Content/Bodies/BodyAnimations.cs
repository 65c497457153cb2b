using Bolvane.Engine.Animation;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// The animation sets of a body: the complete rifle set and, over it, one override set per other kind of
/// weapon, which swaps in clips made with that weapon's grip (standing and running, the shot, the reload,
/// the slashes and the throw, which start from the grip and return to it). Layer 0 ("Base") holds standing and running, the celebrations, the dances and the
/// deaths; layer 1 ("Upper", with the aim pass) rests in an empty state and plays the shot, the reload,
/// the knife slashes and the throw over whatever the legs do, going back to rest when done.
/// Each body's sets are its own: they are built per instance, not shared.
/// </summary>
public sealed class BodyAnimations
{
    public const int BaseLayer = 0;
    public const int UpperLayer = 1;
    public const string BaseLayerName = "Base";
    public const string UpperLayerName = "Upper";

    /// <summary>The upper layer's resting state: it poses nothing.</summary>
    public const string Empty = "Empty";

    /// <summary>The event a knife slash fires at its strike.</summary>
    public const string KnifeEvent = "OnKnifeEvent";

    public const string X = "x";
    public const string Y = "y";
    public const string Speed = "speed";
    public const string ReloadSpeed = "rspeed";

    public const string Idle = "Idle";
    public const string Shoot = "Shoot";
    public const string Reload = "Reload";
    public const string KnifeA = "KnifeA";
    public const string KnifeB = "KnifeB";
    public const string He = "He";

    /// <summary>The states of the base layer, its default first.</summary>
    public static IReadOnlyList<string> BaseStates { get; } =
        [Idle, "Celebrate1", "Celebrate2", "Dance1", "Dance2", "Dance3", "Dance4", "Dance5", "Dance6", "Die1", "Die2", "Die3"];

    /// <summary>The states of the upper layer, its default first.</summary>
    public static IReadOnlyList<string> UpperStates { get; } = [Empty, Shoot, Reload, KnifeA, KnifeB, He];

    /// <summary>The three deaths; a death plays one of them.</summary>
    public static IReadOnlyList<string> Deaths { get; } = ["Die1", "Die2", "Die3"];

    /// <summary>The celebrations and dances, which end back in <see cref="Idle"/>.</summary>
    public static IReadOnlyList<string> Celebrations { get; } =
        ["Celebrate1", "Celebrate2", "Dance1", "Dance2", "Dance3", "Dance4", "Dance5", "Dance6"];

    public BodyAnimations()
    {
        Rifle = BuildRifle();
        Assault = Override(BodyGrip.Assault);
        Handgun = Override(BodyGrip.Handgun);
        Knife = Override(BodyGrip.Knife);
        Machinegun = Override(BodyGrip.Machinegun);
    }

    /// <summary>The complete set, and the base of the others.</summary>
    public AnimatorController Rifle { get; }

    public AnimatorOverrideController Assault { get; }

    public AnimatorOverrideController Handgun { get; }

    public AnimatorOverrideController Knife { get; }

    public AnimatorOverrideController Machinegun { get; }

    /// <summary>Every set: the rifle set first, then the overrides.</summary>
    public IReadOnlyList<RuntimeAnimatorController> All => [Rifle, Assault, Handgun, Knife, Machinegun];

    private static AnimatorController BuildRifle()
    {
        var grip = BodyGrip.Rifle;
        var controller = new AnimatorController(grip.Name);
        controller.AddLayer(BaseLayerName)
            .AddState(Idle, BodyMotion.Movement(grip, Idle))
            .AddState("Celebrate1", BodyGestures.Celebrate1("Celebrate1"), next: Idle)
            .AddState("Celebrate2", BodyGestures.Celebrate2("Celebrate2"), next: Idle)
            .AddState("Dance1", BodyGestures.Dance1("Dance1"), next: Idle)
            .AddState("Dance2", BodyGestures.Dance2("Dance2"), next: Idle)
            .AddState("Dance3", BodyGestures.Dance3("Dance3"), next: Idle)
            .AddState("Dance4", BodyGestures.Dance4("Dance4"), next: Idle)
            .AddState("Dance5", BodyGestures.Dance5("Dance5"), next: Idle)
            .AddState("Dance6", BodyGestures.Dance6("Dance6"), next: Idle)
            .AddState("Die1", BodyDeaths.Die1("Die1"))
            .AddState("Die2", BodyDeaths.Die2("Die2"))
            .AddState("Die3", BodyDeaths.Die3("Die3"));
        controller.AddLayer(UpperLayerName, ikPass: true)
            .AddState(Empty, null)
            .AddState(Shoot, BodyActions.Shoot(grip, Shoot), next: Empty)
            .AddState(Reload, BodyActions.Reload(grip, Reload), speedParameter: ReloadSpeed, next: Empty)
            .AddState(KnifeA, BodyActions.KnifeA(grip, KnifeA, KnifeEvent), next: Empty)
            .AddState(KnifeB, BodyActions.KnifeB(grip, KnifeB, KnifeEvent), next: Empty)
            .AddState(He, BodyActions.Throw(grip, He), next: Empty);
        return controller;
    }

    private AnimatorOverrideController Override(BodyGrip grip) => new(grip.Name, Rifle)
    {
        [Idle] = BodyMotion.Movement(grip, $"{grip.Name} {Idle}"),
        [Shoot] = BodyActions.Shoot(grip, $"{grip.Name} {Shoot}"),
        [Reload] = BodyActions.Reload(grip, $"{grip.Name} {Reload}"),
        [KnifeA] = BodyActions.KnifeA(grip, $"{grip.Name} {KnifeA}", KnifeEvent),
        [KnifeB] = BodyActions.KnifeB(grip, $"{grip.Name} {KnifeB}", KnifeEvent),
        [He] = BodyActions.Throw(grip, $"{grip.Name} {He}"),
    };
}
