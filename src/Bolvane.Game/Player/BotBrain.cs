using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Player;

/// <summary>
/// Plays this peer's own player with no one at the keys: picks the smaller team, heads for the nearest enemy
/// (now and then for a spawn point instead), stands to shoot short bursts at an enemy in sight and reach,
/// throws its grenade at one now and then, reloads and chats now and then. It goes through the match controller's and the player's own operations,
/// the ones a player's input uses, so the server sees an ordinary client.
/// </summary>
public sealed class BotBrain : Component
{
    /// <summary>Seconds between two team requests while still a spectator (an answer may be on its way).</summary>
    public const float TeamRetrySeconds = 5f;

    /// <summary>
    /// The longest wait, in seconds, between seeing its own player and asking for a team: bots that join
    /// together then mostly ask one after the other and see each other's choices.
    /// </summary>
    public const float TeamFirstDelayMax = 2f;

    /// <summary>Seconds between two checks that the bot got anywhere.</summary>
    public const float StuckCheckSeconds = 1f;

    /// <summary>Getting less than this many metres nearer the goal since the last check counts as stuck.</summary>
    public const float StuckDistance = 0.3f;

    /// <summary>How far to one side a stuck bot steps, in metres, and for how many seconds at most.</summary>
    public const float SidestepDistance = 4f;
    public const float SidestepSeconds = 1.5f;

    /// <summary>A walk target this close (on the ground plane) is reached.</summary>
    public const float ReachedDistance = 1f;

    /// <summary>Seconds a walk toward an enemy keeps its goal before the bot looks where the enemies are again.</summary>
    public const float SeekRefreshSeconds = 3f;

    /// <summary>The farthest, in metres, the bot shoots at an enemy in sight; farther ones it walks toward.</summary>
    public const float ShootDistance = 20f;

    /// <summary>Shots in one pull of the trigger: a burst spreads wider with every shot, so the bot lets go and pulls again.</summary>
    public const int BurstShots = 4;

    /// <summary>Seconds between two bursts.</summary>
    public const float BurstPauseSeconds = 0.3f;

    /// <summary>The height of the eyes above the player's feet, where the bot looks from.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>An enemy nearer than this is too close for a grenade: the blast would reach the bot.</summary>
    public const float GrenadeMinDistance = 10f;

    /// <summary>An enemy farther than this is out of throwing range.</summary>
    public const float GrenadeMaxDistance = 22f;

    public static IReadOnlyList<string> ChatLines { get; } = ["gg", "nice one", "where is everybody ?", "cover me", "lol", "on my way"];

    /// <summary>The match controller; found by name when not set.</summary>
    public SkirmGameManager? gameManager;

    public float walkSpeed = 4f;

    /// <summary>The share of walks that head for the nearest enemy (wherever this peer's copy has it) rather than a spawn point.</summary>
    public float seekChance = 0.75f;

    /// <summary>The shortest and longest wait between two chat lines, in seconds.</summary>
    public float chatMinSeconds = 20f;
    public float chatMaxSeconds = 60f;

    /// <summary>The shortest and longest wait between two grenades, in seconds.</summary>
    public float grenadeMinSeconds = 8f;
    public float grenadeMaxSeconds = 20f;

    private float nextGrenade;
    private Vector3? walkTarget;
    private float walkTargetUntil;
    private Vector3? checkedGoal;
    private float checkedDistance;
    private float nextStuckCheck;
    private float? nextTeamRequest;
    private float nextChat;
    private bool firing;
    private int burstStartBullets;
    private float nextBurst;

    /// <summary>The nearest enemy in sight; null while it sees none.</summary>
    public SkirmPlayer? Target { get; private set; }

    protected override void Start()
    {
        gameManager ??= World.AllObjects().FirstOrDefault(go => go.Name == SkirmPlayer.GameManagerName)?.GetComponent<SkirmGameManager>();
        nextChat = World.Time + ChatWait();
        nextGrenade = World.Time + GrenadeWait();
        // Nobody is at the keys: the peer's input controller (and through it the camera, which turns the
        // body to its own yaw) would otherwise move and turn the player as well.
        var keys = World.AllObjects().FirstOrDefault(go => go.Name == SkirmPlayer.PlayerControllerName)?.GetComponent<PlayerController>();
        if (gameManager?.players?.GetLocalPlayer() is { } me && me.controller == keys) me.controller = null;
        GameObject.Destroy(keys);
    }

    /// <summary>A brain switched back on picks its way afresh.</summary>
    protected override void OnEnable() => walkTarget = null;

    protected override void Update()
    {
        if (gameManager is not { IsActiveAndEnabled: true } manager || manager.players?.GetLocalPlayer() is not { } me) return;
        if (me.GetTeam() == Team.Spectator)
        {
            ChooseTeam(manager, manager.players);
            return;
        }
        if (World.Time >= nextChat)
        {
            nextChat = World.Time + ChatWait();
            manager.SendChatLine(ChatLines[World.Random.Next(ChatLines.Count)]);
        }
        if (me.IsDead())
        {
            StopFiring(me);
            walkTarget = null;
            return;
        }
        Target = VisibleEnemy(me, manager.players);
        if (Target is { } seen) ThrowGrenadeNowAndThen(me, seen);
        // Shots on the move spread wide, and far ones do little: the bot stands to shoot at one in reach.
        if (Target is { } enemy && Vector3.Distance(enemy.Transform.Position, me.Transform.Position) <= ShootDistance)
        {
            Fire(me, enemy);
            Stand(me);
            return;
        }
        StopFiring(me);
        ReloadWhenEmpty(me);
        // One in sight but out of reach: close in on it, unless already heading for an enemy or stepping aside.
        if (Target is { } far && (walkTarget is null || walkTargetUntil == float.MaxValue))
        {
            walkTarget = far.Transform.Position;
            walkTargetUntil = World.Time + SeekRefreshSeconds;
        }
        Walk(me, manager.players);
    }

    /// <summary>The team with fewer players (either on a tie), through the team choice with one of its looks.</summary>
    private void ChooseTeam(SkirmGameManager manager, SkirmPlayerList players)
    {
        nextTeamRequest ??= World.Time + World.Random.NextSingle() * TeamFirstDelayMax;
        if (World.Time < nextTeamRequest) return;
        nextTeamRequest = World.Time + TeamRetrySeconds;
        var terros = players.GetCount(Team.Terro);
        var counters = players.GetCount(Team.Counter);
        var team = terros < counters ? Team.Terro : counters < terros ? Team.Counter : World.Random.Next(2) == 0 ? Team.Terro : Team.Counter;
        var looks = Enum.GetValues<ModelType>().Where(l => ModelTypeTeams.TeamOf(l) == team).ToArray();
        manager.OnChooseTeam(looks[World.Random.Next(looks.Length)].ToString());
    }

    /// <summary>The nearest living enemy whose chest the bot's line of sight reaches before anything else.</summary>
    private SkirmPlayer? VisibleEnemy(SkirmPlayer me, SkirmPlayerList players)
    {
        var eye = me.Transform.Position + new Vector3(0, EyeHeight, 0);
        SkirmPlayer? best = null;
        var bestDistance = float.MaxValue;
        foreach (var other in players.Get())
        {
            if (other == me || other.IsDead() || other.GetTeam() == Team.Spectator || other.GetTeam() == me.GetTeam()) continue;
            if (Chest(other) is not { } chest) continue;
            var to = chest - eye;
            var distance = to.Length();
            if (distance >= bestDistance || distance < 1e-3f) continue;
            if (!World.Physics.Raycast(eye, to / distance, out var hit, Weapon.Range, Weapon.OwnerMask)) continue;
            if (hit.Collider?.GetComponent<HitBox>()?.player != other) continue;
            best = other;
            bestDistance = distance;
        }
        return best;
    }

    private static Vector3? Chest(SkirmPlayer player)
    {
        var boxes = player.GetComponentsInChildren<HitBox>();
        return (boxes.Find(b => b.type == HitBoxType.Torse) ?? boxes.FirstOrDefault())?.Transform.Position;
    }

    /// <summary>
    /// Turns to the enemy and fires short bursts: the weapon fires as its rate allows and reloads when empty,
    /// and the trigger is let go after a few shots, before the spread of a long burst sends them wide.
    /// </summary>
    private void Fire(SkirmPlayer me, SkirmPlayer enemy)
    {
        var chest = Chest(enemy)!.Value;
        Face(me, chest - me.Transform.Position);
        me.AimPoint = chest;
        if (World.Time < nextBurst) return;
        var weapon = me.GetInventory()?.GetWeapon();
        if (!firing)
        {
            firing = true;
            burstStartBullets = weapon?.GetBullets() ?? 0;
            me.ShootStart();
        }
        me.Shoot(Vector3.Zero);
        if (weapon is null) return;
        // A reload in the burst starts the count again from the full magazine.
        burstStartBullets = Math.Max(burstStartBullets, weapon.GetBullets());
        if (burstStartBullets - weapon.GetBullets() < BurstShots) return;
        StopFiring(me);
        nextBurst = World.Time + BurstPauseSeconds;
    }

    /// <summary>At an enemy in throwing range, when the wait is over, through the player's own throw (which checks the rest).</summary>
    private void ThrowGrenadeNowAndThen(SkirmPlayer me, SkirmPlayer enemy)
    {
        if (World.Time < nextGrenade) return;
        var distance = Flat(enemy.Transform.Position - me.Transform.Position).Length();
        if (distance is < GrenadeMinDistance or > GrenadeMaxDistance) return;
        if (me.ShootGrenade()) nextGrenade = World.Time + GrenadeWait();
    }

    private void StopFiring(SkirmPlayer me)
    {
        if (!firing) return;
        firing = false;
        me.ShootEnd();
    }

    /// <summary>An empty magazine with spares left: the same trigger pull that reloads a player's weapon.</summary>
    private static void ReloadWhenEmpty(SkirmPlayer me)
    {
        if (me.GetInventory()?.GetWeapon() is { } weapon && weapon.GetBullets() == 0 && weapon.GetChargers() > 0) me.Shoot(Vector3.Zero);
    }

    /// <summary>
    /// Mostly toward the nearest enemy, otherwise toward a spawn point of either team; a new goal once reached
    /// or once an enemy's place is old. A bot that got no nearer its goal since the last check (stopped, or
    /// sliding along a wall) steps aside for a moment to get round whatever stands in the way.
    /// </summary>
    private void Walk(SkirmPlayer me, SkirmPlayerList players)
    {
        if (me.characterController is not { Enabled: true } body) return;
        var position = me.Transform.Position;
        if (walkTarget is { } target && (Flat(target - position).Length() < ReachedDistance || World.Time >= walkTargetUntil)) walkTarget = null;
        walkTarget ??= PickTarget(me, players);
        if (walkTarget is not { } goal) return;
        var way = Flat(goal - position);
        if (way.LengthSquared() < 1e-6f) return;
        if (World.Time >= nextStuckCheck)
        {
            if (checkedGoal == goal && checkedDistance - way.Length() < StuckDistance)
            {
                goal = Sidestep(position, way);
                walkTarget = goal;
                way = Flat(goal - position);
            }
            checkedGoal = goal;
            checkedDistance = way.Length();
            nextStuckCheck = World.Time + StuckCheckSeconds;
        }
        way = Vector3.Normalize(way);
        Face(me, way);
        body.SimpleMove(way * walkSpeed);
        me.OnMove(new Vector2(0, 1));
    }

    /// <summary>A point to one side, at random, of the way the bot could not go.</summary>
    private Vector3 Sidestep(Vector3 position, Vector3 way)
    {
        var side = Vector3.Normalize(new Vector3(-way.Z, 0, way.X)) * (World.Random.Next(2) == 0 ? 1 : -1);
        walkTargetUntil = World.Time + SidestepSeconds;
        return position + side * SidestepDistance;
    }

    private void Stand(SkirmPlayer me)
    {
        // Standing to shoot is not being stuck: the walk is judged afresh from where it resumes.
        checkedGoal = null;
        nextStuckCheck = World.Time + StuckCheckSeconds;
        if (me.characterController is not { Enabled: true } body) return;
        body.SimpleMove(Vector3.Zero);
        me.OnMove(Vector2.Zero);
    }

    private Vector3? PickTarget(SkirmPlayer me, SkirmPlayerList players)
    {
        if (World.Random.NextSingle() < seekChance && NearestEnemy(me, players) is { } enemy)
        {
            walkTargetUntil = World.Time + SeekRefreshSeconds;
            return enemy.Transform.Position;
        }
        walkTargetUntil = float.MaxValue;
        var team = World.Random.Next(2) == 0 ? Team.Terro : Team.Counter;
        return World.Singletons.Get<MapManager>()?.GetSpawnRandom(team)?.Position;
    }

    private static SkirmPlayer? NearestEnemy(SkirmPlayer me, SkirmPlayerList players) =>
        players.Get()
            .Where(p => p != me && !p.IsDead() && p.GetTeam() != Team.Spectator && p.GetTeam() != me.GetTeam())
            .MinBy(p => Vector3.DistanceSquared(p.Transform.Position, me.Transform.Position));

    private static void Face(SkirmPlayer me, Vector3 direction)
    {
        var flat = Flat(direction);
        if (flat.LengthSquared() > 1e-6f) me.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private float GrenadeWait() => grenadeMinSeconds + World.Random.NextSingle() * (grenadeMaxSeconds - grenadeMinSeconds);

    private float ChatWait() => chatMinSeconds + World.Random.NextSingle() * (chatMaxSeconds - chatMinSeconds);
}
