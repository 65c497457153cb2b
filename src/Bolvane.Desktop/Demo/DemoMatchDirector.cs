using System.Collections;
using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;

namespace Bolvane.Desktop.Demo;

/// <summary>
/// Loads the chosen map, then stands two bodies of each look at their team's spawn points and keeps
/// them busy: standing, running on the spot, firing and the rest, while the camera watches each team.
/// </summary>
public sealed class DemoMatchDirector : Component
{
    /// <summary>The looks in the order they are placed: two of each, Counter first.</summary>
    public static IReadOnlyList<ModelType> Looks { get; } = [ModelType.CTA, ModelType.CTB, ModelType.CTA, ModelType.CTB, ModelType.TEA, ModelType.TEB, ModelType.TEA, ModelType.TEB];

    /// <summary>What each body holds, in the order of <see cref="Looks"/>.</summary>
    public static IReadOnlyList<Model> Weapons { get; } = [Model.AK47, Model.M4A1, Model.Glock, Model.AWP, Model.Smg, Model.Shotgun, Model.Deagle, Model.MAC10];

    public string map = "";

    public Transform? eye;

    /// <summary>Frames the camera watches one team before it turns to the other.</summary>
    public int watchFrames = 300;

    private readonly List<Animator> bodies = [];
    private readonly List<Transform> weapons = [];

    public IReadOnlyList<Animator> Bodies => bodies;

    protected override void Start()
    {
        var manager = MapManager.Instance;
        if (manager is null || !manager.Load(map))
        {
            World.Log.Error($"DemoMatchDirector::Start: map '{map}' cannot be shown");
            return;
        }
        StartRoutine(Run(manager));
    }

    private IEnumerator Run(MapManager manager)
    {
        yield return new WaitUntil(() => World.Scenes.IsLoaded(manager.current));
        var animations = new BodyAnimations();
        var used = new HashSet<Transform>();
        for (var i = 0; i < Looks.Count; i++)
        {
            var look = Looks[i];
            var team = ModelTypeTeams.TeamOfLookName(look.ToString());
            var spawn = FreeSpawn(manager, team, used);
            if (spawn is null) continue;
            var stats = WeaponTable.Of(Weapons[i]);
            var body = BodyBuilder.Build(World, look, controller: SetOf(animations, stats.AnimType));
            body.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            var hand = body.Transform.FindDeep(BodyParts.HandR)!;
            weapons.Add(World.Templates.Instantiate(stats.Model.ToString(), hand.Position, hand.Rotation, hand).Transform);
            bodies.Add(body.GetComponent<Animator>()!);
        }
        World.Log.Info($"DemoMatchDirector::Run: {bodies.Count} bodies on {manager.current}");

        var frame = 0;
        var watched = -1;
        while (true)
        {
            // By frames rather than seconds, so a picture of frame N always shows the same team.
            var team = (int)(World.FrameCount / Math.Max(1, watchFrames) % 2);
            if (team != watched) Watch(watched = team);
            Act(frame++);
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Weapons point where their body looks, as a player's point at its aim.</summary>
    protected override void LateUpdate()
    {
        for (var i = 0; i < weapons.Count; i++)
        {
            var body = bodies[i].Transform;
            weapons[i].LookAt(body.Position + body.Forward * 20f + new Vector3(0f, 1.3f, 0f));
        }
    }

    /// <summary>Each body has its own chore, so one look at a team shows several animations.</summary>
    private void Act(int tick)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var a = bodies[i];
            switch (i % 4)
            {
                case 0: // stands
                    break;
                case 1: // runs on the spot, turning between forward and a strafe
                    var strafe = MathF.Sin(tick * 0.05f);
                    a.SetFloat(BodyAnimations.X, strafe);
                    a.SetFloat(BodyAnimations.Y, 1f);
                    a.SetFloat(BodyAnimations.Speed, new Vector2(strafe, 1f).Length());
                    break;
                case 2: // fires bursts and reloads
                    if (tick % 30 == 25) Play(a, BodyAnimations.Reload);
                    else if (tick % 30 < 20 && tick % 2 == 0) Play(a, BodyAnimations.Shoot);
                    break;
                default: // slashes, throws and dances in turn
                    if (tick % 40 == 0) Play(a, BodyAnimations.KnifeA);
                    else if (tick % 40 == 10) Play(a, BodyAnimations.He);
                    else if (tick % 40 == 20) Play(a, BodyAnimations.Celebrations[(tick / 40) % BodyAnimations.Celebrations.Count]);
                    break;
            }
        }
    }

    private static RuntimeAnimatorController SetOf(BodyAnimations animations, AnimType type) => type switch
    {
        AnimType.Rifle => animations.Rifle,
        AnimType.Assault => animations.Assault,
        AnimType.Knife => animations.Knife,
        AnimType.Machinegun => animations.Machinegun,
        _ => animations.Handgun,
    };

    private static void Play(Animator animator, string state)
    {
        if (state == BodyAnimations.Reload) animator.SetFloat(BodyAnimations.ReloadSpeed, 1.2f);
        animator.Play(state);
    }

    /// <summary>Team 0 is the first four bodies (Counter), team 1 the others.</summary>
    public IEnumerable<Animator> TeamBodies(int team) => bodies.Where((_, i) => (i < 4) == (team == 0));

    private void Watch(int team)
    {
        if (eye is null || bodies.Count == 0) return;
        var group = TeamBodies(team).Select(b => b.Transform).ToList();
        if (group.Count == 0) return;
        var centre = group.Aggregate(Vector3.Zero, (sum, t) => sum + t.Position) / group.Count;
        var (position, rotation) = DemoMatchScene.Watch(centre, group[0].Forward);
        eye.SetPositionAndRotation(position, rotation);
    }

    private static Transform? FreeSpawn(MapManager manager, Team team, HashSet<Transform> used)
    {
        foreach (var spawn in manager.Spawns)
        {
            if (spawn.team != team || spawn.map != manager.current || !used.Add(spawn.Transform)) continue;
            return spawn.Transform;
        }
        return null;
    }
}
