using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Player;

/// <summary>
/// Plays this peer's own player with no one at the keys: picks the smaller team, heads for the nearest enemy (now and then for a spawn point instead),
/// shoots at an enemy it can see, reloads and chats now and then. It goes through the match controller's
/// and the player's own operations, the ones a player's input uses, so the server sees an ordinary client.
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

    /// <summary>Less than this many metres since the last check counts as stuck.</summary>
    public const float StuckDistance = 0.3f;

    /// <summary>A walk target this close (on the ground plane) is reached.</summary>
    public const float ReachedDistance = 1f;

    /// <summary>Seconds a walk toward an enemy keeps its goal before the bot looks where the enemies are again.</summary>
    public const float SeekRefreshSeconds = 2f;

    /// <summary>The height of the eyes above the player's feet, where the bot looks from.</summary>
    public const float EyeHeight = 1.6f;

    public static IReadOnlyList<string> ChatLines { get; } = ["gg", "nice one", "where is everybody ?", "cover me", "lol", "on my way"];

    /// <summary>The match controller; found by name when not set.</summary>
    public SkirmGameManager? gameManager;

    public float walkSpeed = 4f;

    /// <summary>The share of walks that head for the nearest enemy (wherever this peer's copy has it) rather than a spawn point.</summary>
    public float seekChance = 0.75f;

    /// <summary>The shortest and longest wait between two chat lines, in seconds.</summary>
    public float chatMinSeconds = 20f;
    public float chatMaxSeconds = 60f;

    private Vector3? walkTarget;
    private float walkTargetUntil;
    private bool detour;
    private Vector3 lastCheckedPosition;
    private float nextStuckCheck;
    private float? nextTeamRequest;
    private float nextChat;
    private bool firing;

    /// <summary>The enemy the bot shot at last; null while it sees none.</summary>
    public SkirmPlayer? Target { get; private set; }

    protected override void Start()
    {
        gameManager ??= World.AllObjects().FirstOrDefault(go => go.Name == SkirmPlayer.GameManagerName)?.GetComponent<SkirmGameManager>();
        nextChat = World.Time + ChatWait();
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
        if (Target is not null) Fire(me, Target);
        else
        {
            StopFiring(me);
            ReloadWhenEmpty(me);
        }
        Walk(me, manager.players, faceWay: Target is null);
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

    /// <summary>Turns to the enemy and pulls the trigger: the weapon fires as its rate allows and reloads when empty.</summary>
    private void Fire(SkirmPlayer me, SkirmPlayer enemy)
    {
        var chest = Chest(enemy)!.Value;
        Face(me, chest - me.Transform.Position);
        me.AimPoint = chest;
        if (!firing)
        {
            firing = true;
            me.ShootStart();
        }
        me.Shoot(Vector3.Zero);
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
    /// Mostly toward the nearest enemy, otherwise toward a spawn point of either team; a new goal once reached,
    /// once an enemy's place is old, or when the bot stops getting anywhere (then a spawn point, to get round
    /// whatever stood in the way).
    /// </summary>
    private void Walk(SkirmPlayer me, SkirmPlayerList players, bool faceWay)
    {
        if (me.characterController is not { Enabled: true } body) return;
        var position = me.Transform.Position;
        if (World.Time >= nextStuckCheck)
        {
            if (walkTarget is not null && Vector3.Distance(position, lastCheckedPosition) < StuckDistance)
            {
                walkTarget = null;
                detour = true;
            }
            lastCheckedPosition = position;
            nextStuckCheck = World.Time + StuckCheckSeconds;
        }
        if (walkTarget is { } target && (Flat(target - position).Length() < ReachedDistance || World.Time >= walkTargetUntil)) walkTarget = null;
        walkTarget ??= PickTarget(me, players);
        if (walkTarget is not { } goal) return;
        var way = Flat(goal - position);
        if (way.LengthSquared() < 1e-6f) return;
        way = Vector3.Normalize(way);
        if (faceWay) Face(me, way);
        body.SimpleMove(way * walkSpeed);
        me.OnMove(new Vector2(0, 1));
    }

    private Vector3? PickTarget(SkirmPlayer me, SkirmPlayerList players)
    {
        var seek = !detour && World.Random.NextSingle() < seekChance;
        detour = false;
        if (seek && NearestEnemy(me, players) is { } enemy)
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

    private float ChatWait() => chatMinSeconds + World.Random.NextSingle() * (chatMaxSeconds - chatMinSeconds);
}
