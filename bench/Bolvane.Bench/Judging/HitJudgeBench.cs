using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Bench.Judging;

/// <summary>
/// What the dedicated server pays to judge the hits of one shot, through the path the network takes: the
/// bytes a remote client's transport was handed for its hits and its shot are given to the server's
/// transport listener, which reads them and runs the CmdHit and CmdShoot handlers with the client's
/// connection as sender. Four players of the game's template on a shipped map (two terros shooting, two
/// counters standing), the server in batch mode over the in-process network.
/// <para>
/// Each iteration is one shot. The server and the clients step 0.8 s of frames for each shot sent before it (the
/// shotgun's rate allows a shot in that time, and the server keeps snapshotting the bodies as it does in a match); cold, the
/// measured shot is the first after them, with the caches left as every world's frames left them; warm, the
/// same shot is sent once more, unmeasured, just before it, so what is measured is the judging's own work.
/// The outcome of every shot is checked before the next: the damage the victim took and the hits refused,
/// or the run fails. The victim's life is then put back, so that nobody dies and no round ends. The first
/// hundred shots are not counted: called once an iteration, the judging would otherwise be measured before
/// the runtime has compiled it fully, as it is on a server that has played for a while. No collection is
/// forced before a shot: a server does not collect before each.
/// </para>
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(100)]
[IterationCount(300)]
[GcForce(false)]
public class HitJudgeBench : IDisposable
{
    public const string Map = "Frost";

    /// <summary>Frames for each shot sent: 0.8 s, more than the shotgun's 70 a minute (with its allowance) needs.</summary>
    public const int FramesPerShot = 48;

    /// <summary>What a pellet's hit claims: under what the shotgun does, so that the victim outlives two whole shots.</summary>
    public const int PelletDamage = 5;

    private static readonly Vector3 PistolAt = new(-2, 0, 0);
    private static readonly Vector3 ShotgunAt = new(-6, 0, -9);
    private static readonly Vector3 TargetAt = new(-2, 0, -9);
    // Behind the cover at x -12.75 to -11.25, z -2.5 to 2.5, 2.2 m high, from the pistol's side.
    private static readonly Vector3 HiddenAt = new(-13.4f, 0, 0);

    private JudgeWorlds worlds = null!;
    private JudgedShot pistolHit = null!;
    private JudgedShot pistolMiss = null!;
    private JudgedShot shotgunShot = null!;
    private JudgedShot throughMap = null!;
    private JudgedShot? last;
    private int fired;
    private int refusedBefore;
    private int life;
    private int shield;

    [GlobalSetup]
    public void Setup()
    {
        worlds = new JudgeWorlds(Map, capacity: 10);
        worlds.Join("Pistol", "TEA");
        worlds.Join("Shotgun", "TEA");
        worlds.Join("Target", "CTA");
        worlds.Join("Hidden", "CTA");
        worlds.Step(60);
        Buy("Shotgun", Model.Shotgun);
        if (worlds.OnServer("Pistol").FiringStats()?.Model != Model.Glock) throw new InvalidOperationException("HitJudgeBench: the pistol's shooter holds no Glock on the server");
        worlds.Place(("Pistol", PistolAt, Yaw(PistolAt, TargetAt)), ("Shotgun", ShotgunAt, Yaw(ShotgunAt, TargetAt)),
            ("Target", TargetAt, Yaw(TargetAt, PistolAt)), ("Hidden", HiddenAt, Yaw(HiddenAt, PistolAt)));
        var target = worlds.OnServer("Target");
        life = target.GetLife();
        shield = target.GetShield();

        var glock = worlds.OnServer("Pistol").FiringStats()!;
        // What the pistol's client works out for a chest hit from its 9 m.
        var pistolDamage = Weapon.Damage(glock.BulletDamage, glock.BulletDamageOverDistance, HitBoxType.Torse, Vector3.Distance(PistolAt, TargetAt));
        pistolHit = Shot("pistol hit", "Pistol", "Target", pistolDamage, hits: 1, refusals: 0);
        pistolMiss = Shot("pistol miss", "Pistol", "Target", PelletDamage, hits: 0, refusals: 0);
        shotgunShot = Shot("shotgun shot", "Shotgun", "Target", PelletDamage, hits: 9, refusals: 0);
        throughMap = Shot("pistol hit through the map", "Pistol", "Hidden", pistolDamage, hits: 1, refusals: 1);

        // Each case once before the measuring, so that a case that does not do what it says fails the run here.
        foreach (var shot in new[] { pistolHit, pistolMiss, shotgunShot, throughMap })
        {
            NextShot(shot);
            Fire(shot);
        }
        NextShot(null);
        if (worlds.ServerLog.LastRefusal is not { } refusal || !refusal.StartsWith(JudgeLogSink.Refused + "Pistol: through the map", StringComparison.Ordinal))
            throw new InvalidOperationException("HitJudgeBench: the hit through the map was refused for another reason: " + worlds.ServerLog.LastRefusal);
    }

    /// <summary>With a shot of the same kind just before the measured one, in the same frame.</summary>
    [Params(false, true)]
    public bool Warm { get; set; }

    [GlobalCleanup]
    public void Dispose()
    {
        worlds?.Dispose();
        GC.SuppressFinalize(this);
    }

    [IterationSetup(Target = nameof(PistolHit))]
    public void BeforePistolHit() => NextShot(pistolHit);

    [IterationSetup(Target = nameof(PistolMiss))]
    public void BeforePistolMiss() => NextShot(pistolMiss);

    [IterationSetup(Target = nameof(ShotgunShot))]
    public void BeforeShotgunShot() => NextShot(shotgunShot);

    [IterationSetup(Target = nameof(PistolHitThroughMap))]
    public void BeforePistolHitThroughMap() => NextShot(throughMap);

    /// <summary>A Glock's hit on the chest at 9 m, and its shot.</summary>
    [Benchmark]
    public void PistolHit() => Fire(pistolHit);

    /// <summary>A Glock's shot that hit nobody: the shot's own handling, judging nothing.</summary>
    [Benchmark]
    public void PistolMiss() => Fire(pistolMiss);

    /// <summary>A shotgun's nine pellets on the chest at 4 m: nine hits, then the shot.</summary>
    [Benchmark]
    public void ShotgunShot() => Fire(shotgunShot);

    /// <summary>A Glock's hit on a player behind a cover: refused once none of the 27 places the shooter may have shot from sees it.</summary>
    [Benchmark]
    public void PistolHitThroughMap() => Fire(throughMap);

    private void Fire(JudgedShot shot)
    {
        last = shot;
        fired++;
        worlds.Deliver(shot.Connection, shot.Payloads);
    }

    /// <summary>
    /// The frames between two shots, then the check of the shots since the last check and the victim's life put
    /// back; warm, <paramref name="next"/> once, unmeasured.
    /// </summary>
    private void NextShot(JudgedShot? next)
    {
        worlds.Step(Warm ? 2 * FramesPerShot : FramesPerShot);
        var manager = worlds.ServerManager;
        if (last is { } shot)
        {
            var lost = life + shield - shot.Victim.GetLife() - shot.Victim.GetShield();
            var refused = manager.RefusedHits - refusedBefore;
            if (lost != shot.Damage * fired || refused != shot.Refusals * fired)
                throw new InvalidOperationException($"HitJudgeBench: {fired} x {shot.Name}: {lost} damage taken and {refused} hits refused, not {shot.Damage * fired} and {shot.Refusals * fired}; last refusal: {worlds.ServerLog.LastRefusal}; errors: {string.Join(" | ", worlds.ServerLog.FirstErrors)}");
            foreach (var world in worlds.Worlds)
            {
                if (JudgeWorlds.Registry(world).Get(shot.Victim.nick.Value!) is not { } copy) continue;
                copy.SetLife(life);
                copy.SetShield(shield);
            }
            worlds.CheckPlaces();
            last = null;
        }
        fired = 0;
        refusedBefore = manager.RefusedHits;
        if (Warm && next is not null) Fire(next);
    }

    /// <summary>What the shooter's client sends for a shot on the victim's chest with <paramref name="hits"/> hits reported before it.</summary>
    private JudgedShot Shot(string name, string shooter, string victim, int damage, int hits, int refusals)
    {
        var from = worlds.OnServer(shooter);
        var to = worlds.OnServer(victim);
        var point = Chest(to);
        var manager = worlds.ManagerOf(shooter);
        var own = worlds.Own(shooter);
        var payloads = worlds.Capture(shooter, () =>
        {
            for (var i = 0; i < hits; i++) manager.CmdHit(from.NetId, to.NetId, damage);
            SkirmPlayer.CmdShootCall.Send(own, point);
        });
        if (payloads.Count != hits + 1) throw new InvalidOperationException($"HitJudgeBench: {name}: {payloads.Count} messages sent, not {hits + 1}");
        return new JudgedShot(name, worlds.ConnectionOf(shooter), payloads, to, refusals > 0 ? 0 : damage * hits, refusals);
    }

    /// <summary>The shooter's client buys the weapon and takes it up, with the money for it on the server.</summary>
    private void Buy(string nick, Model model)
    {
        worlds.OnServer(nick).inventory!.SetMoney(Inventory.MaxMoney);
        var own = worlds.Own(nick);
        using (own.World.Enter())
        {
            var weapon = own.inventory!.AddWeapon(model.ToString()) ?? throw new InvalidOperationException("HitJudgeBench: no " + model);
            own.inventory.SetSlot(weapon.slot);
        }
        worlds.StepUntil(() => worlds.OnServer(nick).FiringStats()?.Model == model, nick + " holding a " + model);
    }

    /// <summary>A point just inside the top of the torso's box, as a shot on the chest strikes it.</summary>
    private static Vector3 Chest(SkirmPlayer player)
    {
        var torso = player.modelController!.GetModel()!.hitBoxes.Single(b => b.type == HitBoxType.Torse);
        return torso.ClosestPoint(torso.Transform.Position + new Vector3(0, 10, 0)) - new Vector3(0, 0.1f, 0);
    }

    /// <summary>The yaw in degrees that faces from one place to the other.</summary>
    private static float Yaw(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180 / MathF.PI;
}
