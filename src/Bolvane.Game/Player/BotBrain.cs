using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Ui;
using Bolvane.Game.Weapons;
using Bolvane.Engine.Physics;
using HitBoxType = Bolvane.Game.Core.Type;
using WeaponModel = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Player;

/// <summary>
/// Plays this peer's own player with no one at the keys: picks the smaller team, buys in the buy window,
/// heads for the nearest enemy (now and then for a spawn point instead), fights one in sight and reach
/// after its reaction time with short bursts, strafing between them, hides behind something when hurt or
/// reloading, throws its grenade at a group or at one gone behind cover, takes the other weapon or the
/// knife when a gun is spent, reloads and chats now and then. It goes through the match controller's, the
/// buy menu's and the player's own operations, the ones a player's input uses, so the server sees an
/// ordinary client; its view (the main camera) looks where it aims, as a player's does.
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

    /// <summary>The farthest, in metres, the bot fights an enemy in sight; farther ones it walks toward.</summary>
    public const float EngageDistance = 35f;

    /// <summary>The height of the eyes above the player's feet, where the bot looks from.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>An aimed point this close (on the ground plane) to the bot or a teammate would put them in the blast once it bounces on.</summary>
    public const float GrenadeMinDistance = 12f;

    /// <summary>Farther than this is out of throwing range.</summary>
    public const float GrenadeMaxDistance = 20f;

    /// <summary>Seconds after its grenade leaves the hand that a bot holds its fire, until the grenade is well away.</summary>
    public const float HoldFireAfterThrowSeconds = 1.2f;

    /// <summary>The stretch in front of a thrower, in metres along and to either side, that must be clear of players.</summary>
    public const float ThrowPathLength = 6f;
    public const float ThrowPathWidth = 1.5f;

    /// <summary>Seconds from a grenade's making to its blast.</summary>
    public const float GrenadeFuseSeconds = 2f;

    /// <summary>Within this of where its own grenade came down, a bot takes no step nearer until it has gone off.</summary>
    public const float BlastKeepOff = 11f;

    /// <summary>Enemies within this of the one in sight make a group worth a grenade.</summary>
    public const float GroupRadius = 5f;

    /// <summary>How long an enemy that went behind cover is still worth a grenade at the place it was last seen.</summary>
    public const float LastSeenSeconds = 4f;

    /// <summary>Life below which a bot in a fight looks for cover.</summary>
    public const int HurtLife = 50;

    /// <summary>How long a bot stays in cover, and how long after before it hides again.</summary>
    public const float CoverSeconds = 2.5f;
    public const float CoverCooldownSeconds = 4f;

    /// <summary>How far the strafe between two bursts goes one way before it turns, in seconds at most.</summary>
    public const float StrafeSeconds = 0.9f;

    /// <summary>An enemy seen within this many seconds of the last one needs no new reaction time: the bot is in the fight already.</summary>
    public const float ReactionMemorySeconds = 0.5f;

    /// <summary>The enemy fought so far stays the target unless another is nearer by more than this share.</summary>
    public const float TargetStickiness = 0.7f;

    /// <summary>Seconds into a round before the first try at the buy menu, as a player takes to open it.</summary>
    public const int BuyFirstSeconds = 2;

    /// <summary>Armour below this is worth a new Kevlar; a few points lost in a fight are not worth its full price.</summary>
    public const int KevlarBelow = 50;

    /// <summary>Seconds between two tries at the buy menu while buying is open.</summary>
    public const float BuyRetrySeconds = 0.5f;

    /// <summary>An enemy within this reach of a bot holding the knife is slashed; the knife reaches about this far from the body.</summary>
    public const float SlashDistance = 1.8f;

    /// <summary>Seconds between two slashes, about as long as one plays.</summary>
    public const float SlashSeconds = 0.7f;

    public static IReadOnlyList<string> ChatLines { get; } = ["gg", "nice one", "where is everybody ?", "cover me", "lol", "on my way"];

    /// <summary>Layers that stand in the way of a look or a walk: the map, not players, knives or grenades.</summary>
    public static readonly int SolidMask = LayerMask.Except(Weapon.IgnoredLayer, HitBox.Layer, SkirmPlayer.LocalPlayerLayer, Weapon.GrenadeLayer, Knife.Layer);

    /// <summary>What a look passes through: the bot's own body, knives and grenades.</summary>
    public static readonly int SightMask = LayerMask.Except(Weapon.IgnoredLayer, SkirmPlayer.LocalPlayerLayer, Weapon.GrenadeLayer, Knife.Layer);

    /// <summary>The match controller; found by name when not set.</summary>
    public SkirmGameManager? gameManager;

    /// <summary>How well it plays; see <see cref="BotSkillValues"/>.</summary>
    public BotSkill skill = BotSkill.Normal;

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
    private SkirmPlayer? seenBefore;
    private float sawAnyone = float.MinValue;
    private float fireFrom;
    private Vector3 aimError;
    private float strafeSign = 1f;
    private float strafeUntil;
    private Vector3? cover;
    private float coverUntil;
    private float nextCover;
    private SkirmPlayer? lastSeen;
    private Vector3 lastSeenAt;
    private float lastSeenTime = float.MinValue;
    private Vector3? throwView;
    private Vector3 thrownAt;
    private float thrownUntil;
    private float holdFireUntil;
    private float throwViewUntil;
    private float nextBuy;
    private float nextSlash;
    private MenuGrid? buyMenu;

    /// <summary>The nearest enemy in sight; null while it sees none.</summary>
    public SkirmPlayer? Target { get; private set; }

    /// <summary>Shots this bot has fired, for the measured runs.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>What the skill means in play.</summary>
    public BotSkillValues Values => BotSkillValues.Of(skill);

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
    protected override void OnEnable()
    {
        walkTarget = null;
        seenBefore = null;
        sawAnyone = float.MinValue;
        lastSeen = null;
        cover = null;
    }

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
            cover = null;
            seenBefore = null;
            return;
        }
        Buy(manager, me);
        KeepAWeaponThatFires(me);
        Target = VisibleEnemy(me, manager.players, Target);
        if (Target is not null && Target != seenBefore)
        {
            // An enemy after a while with none in sight: the first shot waits for the reaction time. Any new
            // face: the aim starts off its mark.
            if (World.Time - sawAnyone > ReactionMemorySeconds) fireFrom = World.Time + Values.ReactionSeconds;
            aimError = NewAimError();
        }
        seenBefore = Target;
        if (Target is not null) sawAnyone = World.Time;
        if (Target is { } enemy && Flat(enemy.Transform.Position - me.Transform.Position).Length() <= EngageDistance)
        {
            lastSeen = enemy;
            lastSeenAt = enemy.Transform.Position;
            lastSeenTime = World.Time;
            ThrowAtGroup(me, manager.players, enemy);
            Fight(me, enemy);
            return;
        }
        StopFiring(me);
        cover = null;
        ThrowBehindCover(me, manager.players);
        ReloadWhenSpent(me);
        // One in sight but out of reach, or one that just went out of sight: close in on it, unless already
        // heading for an enemy or stepping aside.
        var chase = Target?.Transform.Position ?? (World.Time - lastSeenTime < LastSeenSeconds && lastSeen is { } gone && !gone.IsDead() ? lastSeenAt : null);
        if (chase is { } place && (walkTarget is null || walkTargetUntil == float.MaxValue))
        {
            walkTarget = place;
            walkTargetUntil = World.Time + SeekRefreshSeconds;
        }
        var way = Walk(me, manager.players);
        View(me, way is { } w ? me.Transform.Position + new Vector3(0, EyeHeight, 0) + w * 10f : null);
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

    /// <summary>
    /// The nearest living enemy whose chest or head the bot's line of sight reaches before anything else
    /// (knives and grenades in the way do not hide it); the one fought so far counts nearer than it is.
    /// </summary>
    private SkirmPlayer? VisibleEnemy(SkirmPlayer me, SkirmPlayerList players, SkirmPlayer? fought)
    {
        var eye = Eye(me);
        SkirmPlayer? best = null;
        var bestDistance = float.MaxValue;
        foreach (var other in players.Get())
        {
            if (!IsEnemy(me, other)) continue;
            var distance = Vector3.Distance(other.Transform.Position, me.Transform.Position) * (other == fought ? TargetStickiness : 1f);
            if (distance >= bestDistance || !InSight(eye, other)) continue;
            best = other;
            bestDistance = distance;
        }
        return best;
    }

    private bool InSight(Vector3 eye, SkirmPlayer other)
    {
        var boxes = other.GetComponentsInChildren<HitBox>();
        foreach (var part in (ReadOnlySpan<HitBoxType>)[HitBoxType.Torse, HitBoxType.Head])
        {
            if (boxes.Find(b => b.type == part) is not { } box) continue;
            var to = box.Transform.Position - eye;
            var distance = to.Length();
            if (distance < 1e-3f) continue;
            if (World.Physics.Raycast(eye, to / distance, out var hit, Weapon.Range, SightMask) && hit.Collider?.GetComponent<HitBox>()?.player == other) return true;
        }
        return false;
    }

    private static bool IsEnemy(SkirmPlayer me, SkirmPlayer other) =>
        other != me && !other.IsDead() && other.GetTeam() != Team.Spectator && other.GetTeam() != me.GetTeam();

    /// <summary>Where to aim: the chest, or the head when only the head shows over something.</summary>
    private Vector3 AimPart(SkirmPlayer me, SkirmPlayer enemy)
    {
        var chest = Chest(enemy)!.Value;
        var to = chest - Eye(me);
        var distance = to.Length();
        if (distance < 1e-3f || (World.Physics.Raycast(Eye(me), to / distance, out var hit, Weapon.Range, SightMask) && hit.Collider?.GetComponent<HitBox>()?.player == enemy)) return chest;
        return enemy.GetComponentsInChildren<HitBox>().Find(b => b.type == HitBoxType.Head)?.Transform.Position ?? chest;
    }

    private static Vector3? Chest(SkirmPlayer player)
    {
        var boxes = player.GetComponentsInChildren<HitBox>();
        return (boxes.Find(b => b.type == HitBoxType.Torse) ?? boxes.FirstOrDefault())?.Transform.Position;
    }

    private static Vector3 Eye(SkirmPlayer me) => me.Transform.Position + new Vector3(0, EyeHeight, 0);

    /// <summary>
    /// One frame of a fight: cover when hurt or reloading, the knife at arm's length, else bursts once the
    /// reaction time is over, standing for each burst (shots on the move spread wide) and strafing between.
    /// </summary>
    private void Fight(SkirmPlayer me, SkirmPlayer enemy)
    {
        var chest = AimPart(me, enemy);
        var distance = Vector3.Distance(chest, Eye(me));
        var aimed = chest + aimError * (distance / 10f);
        Face(me, chest - me.Transform.Position);
        me.AimPoint = aimed;
        View(me, aimed);
        if (TakeCover(me, enemy)) return;
        if (me.GetInventory()?.GetSlot() == Slot.Knife)
        {
            StopFiring(me);
            if (Flat(enemy.Transform.Position - me.Transform.Position).Length() > SlashDistance)
            {
                Move(me, Vector3.Normalize(Flat(enemy.Transform.Position - me.Transform.Position)), new Vector2(0, 1));
                return;
            }
            Stand(me);
            if (World.Time < fireFrom || World.Time < nextSlash) return;
            nextSlash = World.Time + SlashSeconds;
            me.ShootStart();
            return;
        }
        // Waiting to react, or its own grenade still near in the line of fire: a shot of its own would set it off.
        if (World.Time < fireFrom || World.Time < holdFireUntil)
        {
            StopFiring(me);
            Stand(me);
            return;
        }
        if (World.Time < nextBurst)
        {
            // Between bursts: a step to one side, still a frame short of the next burst so it leaves standing.
            if (World.Time < nextBurst - 2 * World.DeltaTime) Strafe(me, enemy);
            else Stand(me);
            return;
        }
        Stand(me);
        Fire(me);
    }

    /// <summary>
    /// Fires the held weapon: the weapon fires as its rate allows and reloads when empty, and the trigger is
    /// let go after the skill's burst, before the spread of a long burst sends the shots wide.
    /// </summary>
    private void Fire(SkirmPlayer me)
    {
        var weapon = me.GetInventory()?.GetWeapon();
        if (weapon is null) return;
        if (!firing)
        {
            firing = true;
            burstStartBullets = weapon.GetBullets();
            me.ShootStart();
        }
        var before = weapon.GetBullets();
        me.Shoot(Vector3.Zero);
        if (weapon.GetBullets() < before) ShotsFired += before - weapon.GetBullets();
        // A reload in the burst starts the count again from the full magazine.
        burstStartBullets = Math.Max(burstStartBullets, weapon.GetBullets());
        if (burstStartBullets - weapon.GetBullets() < Values.BurstShots) return;
        StopFiring(me);
        nextBurst = World.Time + Values.BurstPauseSeconds;
        // Each burst is aimed afresh: the error shrinks as the bot tracks its target.
        aimError = NewAimError() * 0.7f;
    }

    private Vector3 NewAimError()
    {
        var e = Values.AimError;
        return new Vector3((World.Random.NextSingle() * 2 - 1) * e, (World.Random.NextSingle() * 2 - 1) * e, (World.Random.NextSingle() * 2 - 1) * e);
    }

    /// <summary>Sideways to the enemy, turning now and then and at once when something stands in the way.</summary>
    private void Strafe(SkirmPlayer me, SkirmPlayer enemy)
    {
        var to = Flat(enemy.Transform.Position - me.Transform.Position);
        if (to.LengthSquared() < 1e-6f) return;
        if (World.Time >= strafeUntil)
        {
            strafeSign = World.Random.Next(2) == 0 ? 1f : -1f;
            strafeUntil = World.Time + StrafeSeconds * (0.5f + World.Random.NextSingle() * 0.5f);
        }
        var side = Vector3.Normalize(new Vector3(-to.Z, 0, to.X)) * strafeSign;
        if (World.Physics.Raycast(me.Transform.Position + new Vector3(0, 0.5f, 0), side, out _, 1f, SolidMask))
        {
            strafeSign = -strafeSign;
            side = -side;
        }
        Move(me, side, new Vector2(strafeSign, 0));
    }

    /// <summary>
    /// Hurt or reloading in a fight: heads for a nearby spot the enemy cannot see and waits there a moment.
    /// True while it is hiding, so the fight waits.
    /// </summary>
    private bool TakeCover(SkirmPlayer me, SkirmPlayer enemy)
    {
        var weapon = me.GetInventory()?.GetWeapon();
        var reloading = weapon is not null && weapon.nextFireTime > World.Time + 0.5f && weapon.GetBullets() == weapon.bulletsStock;
        var needed = me.GetLife() < HurtLife || reloading;
        if (cover is null)
        {
            if (!needed || World.Time < nextCover) return false;
            nextCover = World.Time + CoverCooldownSeconds;
            cover = FindCover(me, Eye(enemy));
            coverUntil = World.Time + CoverSeconds;
            if (cover is null) return false;
            StopFiring(me);
        }
        if (World.Time >= coverUntil && !reloading)
        {
            cover = null;
            nextCover = World.Time + CoverCooldownSeconds;
            return false;
        }
        var way = Flat(cover.Value - me.Transform.Position);
        if (way.Length() >= 0.4f)
        {
            Move(me, Vector3.Normalize(way), new Vector2(0, 1));
            return true;
        }
        // There, and the enemy is still in sight: the spot hides nothing, so fight back.
        cover = null;
        return false;
    }

    /// <summary>The nearest spot within a few steps, reachable in a straight line, that the given eye cannot see.</summary>
    private Vector3? FindCover(SkirmPlayer me, Vector3 enemyEye)
    {
        var from = me.Transform.Position;
        var physics = World.Physics;
        foreach (var radius in (ReadOnlySpan<float>)[2.5f, 4.5f, 6.5f])
        {
            for (var i = 0; i < 12; i++)
            {
                var angle = i * MathF.PI / 6f;
                var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                if (physics.Raycast(from + new Vector3(0, 0.5f, 0), dir, out _, radius + 0.6f, SolidMask)) continue;
                var spot = from + dir * radius;
                if (!physics.Raycast(spot + new Vector3(0, 1f, 0), -Vector3.UnitY, out _, 3f, SolidMask)) continue;
                var head = spot + new Vector3(0, EyeHeight, 0);
                var look = head - enemyEye;
                var length = look.Length();
                if (length < 1e-3f || !physics.Raycast(enemyEye, look / length, out var blocked, length - 0.3f, SolidMask)) continue;
                if (blocked.Distance < 0.5f) continue;
                return spot;
            }
        }
        return null;
    }

    /// <summary>
    /// A gun with nothing left to fire is put away for the other one, or for the knife: no clicking at an
    /// enemy. The knife is put away again once a gun has rounds (bought ammunition).
    /// </summary>
    private static void KeepAWeaponThatFires(SkirmPlayer me)
    {
        if (me.GetInventory() is not { } inventory) return;
        if (inventory.GetSlot() != Slot.Knife && inventory.GetWeapon() is { } held && (held.GetBullets() > 0 || held.GetChargers() > 0)) return;
        foreach (var slot in (ReadOnlySpan<Slot>)[Slot.Primary, Slot.Secondary])
        {
            if (inventory.GetWeapon(slot) is { } other && (other.GetBullets() > 0 || other.GetChargers() > 0))
            {
                inventory.SetSlot(slot);
                return;
            }
        }
        if (inventory.GetSlot() != Slot.Knife) inventory.SetSlot(Slot.Knife);
    }

    /// <summary>
    /// In the buy window, through the buy menu a player presses: a primary weapon, then armour, a grenade
    /// and spare magazines, one item a try, as far as the money goes. The menu and the server decide.
    /// </summary>
    private void Buy(SkirmGameManager manager, SkirmPlayer me)
    {
        if (World.Time < nextBuy || me.GetInventory() is not { } inventory) return;
        nextBuy = World.Time + BuyRetrySeconds;
        // A little inside the window: the server's clock may run a moment ahead of this peer's, and the
        // server may not have paid the new round's money on its own copy yet in the round's first moments.
        var elapsed = manager.ServerData.roundTime - manager.timeRemainingRound;
        if (elapsed < BuyFirstSeconds || elapsed > MenuGrid.BuySeconds - 2) return;
        if (Wanted(me, inventory) is not { } want) return;
        buyMenu ??= World.AllObjects().Select(go => go.GetComponent<MenuGrid>()).FirstOrDefault(g => g is not null);
        if (buyMenu?.grid is not { } grid) return;
        buyMenu.SetContent(want.Page);
        var item = grid.Transform.Children.FirstOrDefault(c => c.GameObject.Name == want.Item)?.GameObject;
        if (item is not null) buyMenu.OnItemButton(item);
        buyMenu.SetContent(Menu.Content.Home);
    }

    /// <summary>The next thing worth its money, with the menu page it is on; null when nothing is.</summary>
    private static (Menu.Content Page, string Item)? Wanted(SkirmPlayer me, Inventory inventory)
    {
        var money = inventory.GetMoney();
        if (inventory.GetWeapon(Slot.Primary) is null)
        {
            var rifle = me.GetTeam() == Team.Terro ? WeaponModel.AK47 : WeaponModel.M4A1;
            foreach (var model in (ReadOnlySpan<WeaponModel>)[rifle, WeaponModel.MAC10])
                if (inventory.weaponsPrefabs.Contains(model.ToString()) && money >= WeaponTable.Of(model).Price) return (Menu.Content.Primary, model.ToString());
        }
        if (me.GetShield() < KevlarBelow && money >= Price(MenuGrid.Kevlar)) return (Menu.Content.Equipment, MenuGrid.Kevlar);
        if (inventory.grenades <= 0 && money >= Price(MenuGrid.GrenadeItem)) return (Menu.Content.Equipment, MenuGrid.GrenadeItem);
        if (inventory.GetWeapon(Slot.Primary) is { } primary && primary.GetChargers() < primary.chargersStock && money >= Price(MenuGrid.PrimaryAmmo))
            return (Menu.Content.Equipment, MenuGrid.PrimaryAmmo);
        return null;
    }

    private static int Price(string item) =>
        int.Parse(MenuGrid.Equipment.First(e => e.Name == item).Price.TrimEnd('$'), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>At a group of enemies around the one in sight, when the wait is over.</summary>
    private void ThrowAtGroup(SkirmPlayer me, SkirmPlayerList players, SkirmPlayer enemy)
    {
        if (World.Time < nextGrenade || me.GetInventory() is not { grenades: > 0 }) return;
        var group = players.Get().Count(p => IsEnemy(me, p) && Flat(p.Transform.Position - enemy.Transform.Position).Length() <= GroupRadius);
        if (group >= 2) ThrowAt(me, players, enemy.Transform.Position);
    }

    /// <summary>At the place an enemy was last seen a moment ago, now that something stands between them.</summary>
    private void ThrowBehindCover(SkirmPlayer me, SkirmPlayerList players)
    {
        if (World.Time < nextGrenade || me.GetInventory() is not { grenades: > 0 }) return;
        if (Target is not null || lastSeen is not { } gone || gone.IsDead() || World.Time - lastSeenTime > LastSeenSeconds) return;
        ThrowAt(me, players, lastSeenAt);
    }

    /// <summary>
    /// Through the player's own throw (which checks the rest), with the view turned so the grenade lands
    /// near <paramref name="point"/>; never at a point so near that the blast would reach the bot or a teammate.
    /// </summary>
    private void ThrowAt(SkirmPlayer me, SkirmPlayerList players, Vector3 point)
    {
        var flat = Flat(point - me.Transform.Position);
        var distance = flat.Length();
        if (distance is < GrenadeMinDistance or > GrenadeMaxDistance) return;
        if (players.Get().Any(p => p != me && !p.IsDead() && p.GetTeam() == me.GetTeam() && Flat(p.Transform.Position - point).Length() < GrenadeMinDistance)) return;
        var pitch = BotThrow.PitchFor(distance, point.Y - me.Transform.Position.Y, World.Physics.Gravity.Y);
        var dir = Vector3.Normalize(flat);
        var view = dir * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        // Where the flight first strikes something must be far from the bot and its team and near the
        // aimed point: a wall in the way would send the grenade back to the thrower's feet.
        var strike = BotThrow.FirstStrike(World.Physics, me.GrenadeStart(), BotThrow.Velocity(view), World.Physics.Gravity, SolidMask);
        if (strike is not { } lands || Flat(lands - point).Length() > GroupRadius || Flat(lands - me.Transform.Position).Length() < GrenadeMinDistance) return;
        if (players.Get().Any(p => !p.IsDead() && p.GetTeam() == me.GetTeam() && Flat(p.Transform.Position - lands).Length() < GrenadeMinDistance)) return;
        // Nobody just in front to bounce it back at the thrower's feet.
        if (players.Get().Any(p => p != me && !p.IsDead() && p.GetTeam() != Team.Spectator && InThrowPath(me, p, dir))) return;
        if (!me.ShootGrenade()) return;
        nextGrenade = World.Time + GrenadeWait();
        thrownAt = lands;
        holdFireUntil = World.Time + SkirmPlayer.GrenadeSpawnDelay + HoldFireAfterThrowSeconds;
        StopFiring(me);
        thrownUntil = World.Time + SkirmPlayer.GrenadeSpawnDelay + GrenadeFuseSeconds + 0.5f;
        // The grenade leaves the hand a moment later, along the view of that moment: keep it there until then.
        throwView = view;
        throwViewUntil = World.Time + BotThrow.HoldViewSeconds;
        Face(me, dir);
        View(me, Eye(me) + view * 10f);
    }

    private static bool InThrowPath(SkirmPlayer me, SkirmPlayer other, Vector3 dir)
    {
        var to = Flat(other.Transform.Position - me.Transform.Position);
        var along = Vector3.Dot(to, dir);
        return along is > 0 and < ThrowPathLength && (to - dir * along).Length() < ThrowPathWidth;
    }

    private void StopFiring(SkirmPlayer me)
    {
        if (!firing) return;
        firing = false;
        me.ShootEnd();
    }

    /// <summary>
    /// An empty magazine with spares left: the same trigger pull that reloads a player's weapon; a magazine
    /// under a third full with nobody in sight: the reload a player's button gives.
    /// </summary>
    private void ReloadWhenSpent(SkirmPlayer me)
    {
        if (me.GetInventory()?.GetWeapon() is not { } weapon || weapon.GetChargers() <= 0) return;
        if (weapon.GetBullets() == 0) me.Shoot(Vector3.Zero);
        else if (Target is null && weapon.GetBullets() * 3 < weapon.bulletsStock && World.Time > weapon.nextFireTime) weapon.Reload();
    }

    /// <summary>
    /// Mostly toward the nearest enemy, otherwise toward a spawn point of either team; a new goal once reached
    /// or once an enemy's place is old. A bot that got no nearer its goal since the last check (stopped, or
    /// sliding along a wall) steps aside for a moment to get round whatever stands in the way. Returns the
    /// direction it walks, if it does.
    /// </summary>
    private Vector3? Walk(SkirmPlayer me, SkirmPlayerList players)
    {
        if (me.characterController is not { Enabled: true }) return null;
        var position = me.Transform.Position;
        if (walkTarget is { } target && (Flat(target - position).Length() < ReachedDistance || World.Time >= walkTargetUntil)) walkTarget = null;
        walkTarget ??= PickTarget(me, players);
        if (walkTarget is not { } goal) return null;
        var way = Flat(goal - position);
        if (way.LengthSquared() < 1e-6f) return null;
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
        Move(me, way, new Vector2(0, 1));
        return way;
    }

    private void Move(SkirmPlayer me, Vector3 way, Vector2 stick)
    {
        if (me.characterController is not { Enabled: true } body) return;
        // Its own grenade about to go off: no step nearer the blast.
        if (World.Time < thrownUntil && Flat(thrownAt - me.Transform.Position) is var off && off.Length() < BlastKeepOff && Vector3.Dot(off, way) > 0)
        {
            Stand(me);
            return;
        }
        body.SimpleMove(way * walkSpeed);
        me.OnMove(stick);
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
            .Where(p => IsEnemy(me, p))
            .MinBy(p => Vector3.DistanceSquared(p.Transform.Position, me.Transform.Position));

    /// <summary>
    /// The bot's view, the main camera of its peer, at its eyes and turned toward <paramref name="lookAt"/>
    /// (kept on a throw's line while the grenade is leaving the hand): what a player's view would show is
    /// what its aim and its throws follow.
    /// </summary>
    private void View(SkirmPlayer me, Vector3? lookAt)
    {
        if (World.Render.MainCamera is not { IsDestroyed: false } camera) return;
        var eye = Eye(me);
        camera.Transform.Position = eye;
        Vector3? forward = World.Time < throwViewUntil ? throwView : lookAt is { } at ? at - eye : null;
        if (forward is { } f && f.LengthSquared() > 1e-6f) camera.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(f));
    }

    private static void Face(SkirmPlayer me, Vector3 direction)
    {
        var flat = Flat(direction);
        if (flat.LengthSquared() > 1e-6f) me.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private float GrenadeWait() => grenadeMinSeconds + World.Random.NextSingle() * (grenadeMaxSeconds - grenadeMinSeconds);

    private float ChatWait() => chatMinSeconds + World.Random.NextSingle() * (chatMaxSeconds - chatMinSeconds);
}
