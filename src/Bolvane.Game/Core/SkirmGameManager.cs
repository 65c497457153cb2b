using System.Globalization;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;
using Bolvane.Net;

namespace Bolvane.Game.Core;

/// <summary>
/// The match controller: one networked scene object, the same on the server and every client. It keeps
/// the team scores and the round and map clocks, and on the server decides when a round or a map is
/// over; every restart is announced and carried out a fixed delay later by one call every peer runs.
/// Hits, deaths and scores travel through it too.
/// </summary>
public sealed partial class SkirmGameManager : NetworkBehaviour
{
    /// <summary>The map name of a restart that stays on the map: a new round. No map may be called so.</summary>
    public const string SameMap = "none";

    /// <summary>Seconds between the announcement of a restart and the restart.</summary>
    public const float RestartDelay = 5f;

    /// <summary>The most players a team takes; the choosing client checks it.</summary>
    public const int TeamLimit = 5;

    /// <summary>The player registry.</summary>
    public SkirmPlayerList? players;

    /// <summary>Team scores, indexed by team number.</summary>
    public readonly int[] score = new int[3];

    /// <summary>The red flash over the screen when the local player is hit.</summary>
    public Tween? bloodTweener;

    /// <summary>The menu music, stopped when the match starts.</summary>
    public AudioSource? music;

    public Ui.Ui? ui;

    /// <summary>This peer's input controller.</summary>
    public PlayerController? controller;

    /// <summary>The list-service client, told on the server whenever the description the list shows changes; the world's when not wired.</summary>
    public HarbexAdapter? harbexAdapter;

    /// <summary>Seconds left on the current map.</summary>
    public int timeRemainingMap;

    /// <summary>When the current map began, on the application clock.</summary>
    public float startTimeMap;

    /// <summary>Seconds left in the current round.</summary>
    public int timeRemainingRound;

    /// <summary>When the current round began, on the application clock.</summary>
    public float startTimeRound;

    /// <summary>True on the server from a restart's announcement until it is carried out.</summary>
    public bool restarting;

    /// <summary>The parent of every player entity.</summary>
    public GameObject? playersHolder;

    private HarbexEntry? fallbackServerData;

    // Set once the server said how far its clocks are, so the start of the game here does not restart them.
    private bool clocksTold;

    /// <summary>The world's first match controller, or null when it has none.</summary>
    public static SkirmGameManager? Instance => World.CurrentOrNull?.Singletons.Get<SkirmGameManager>();

    /// <summary>The server description the clocks and prompts read: the one loaded, or the one of the server joined.</summary>
    public HarbexEntry ServerData => World.Singletons.Get<Config>()?.serverData ?? (fallbackServerData ??= Config.BuiltInDefaults());

    public bool IsRestarting() => restarting;

    public int GetScore(Team team) => score[(int)team];

    /// <summary>The round clock as minutes and seconds; "00:00" once it has run out.</summary>
    public string GetRemainingTime()
    {
        var t = timeRemainingRound;
        if (t < 0) return "00:00";
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
    }

    protected override void Awake()
    {
        World.Log.Info("SkirmGameManager::Awake");
        World.Singletons.Claim(this);
    }

    /// <summary>The game begins on this peer: the networked object has been spawned here.</summary>
    protected override void Start()
    {
        World.Log.Info("SkirmGameManager::Start");
        ui?.box?.Hide();
        music?.Stop();
        World.Singletons.Get<MapManager>()?.Load(ServerData.map);
        if (IsServer) UpdateServerList();
        if (clocksTold) return;
        startTimeRound = World.Time;
        // The first map's clock starts with the match, as the round clock does.
        startTimeMap = World.Time;
    }

    /// <summary>Seconds into a round during which a player's first team choice starts them in the round.</summary>
    public const float JoinGraceSeconds = 10f;

    /// <summary>Seconds since the current round began.</summary>
    public float RoundAge() => World.Time - startTimeRound;

    /// <summary>On the server: tells a client that joins what is left of the round and the map, so its clocks show the server's.</summary>
    public void TellClocks(NetConnection target) =>
        TargetClockCall.SendTo(this, target, ServerData.roundTime + startTimeRound - World.Time, ServerData.mapTime + startTimeMap - World.Time);

    private void OnTargetClock(float roundLeft, float mapLeft)
    {
        if (IsServer || !float.IsFinite(roundLeft) || !float.IsFinite(mapLeft)) return;
        // Clamped: a clock a server could not have would stop this peer's rounds from ending on screen.
        startTimeRound = World.Time + Math.Clamp(roundLeft, -1, ServerData.roundTime) - ServerData.roundTime;
        startTimeMap = World.Time + Math.Clamp(mapLeft, -1, ServerData.mapTime) - ServerData.mapTime;
        clocksTold = true;
    }

    /// <summary>Both clocks, and on the server the restart or map change they call for; the round clock goes first.</summary>
    protected override void Update()
    {
        var now = (int)World.Time;
        timeRemainingRound = ServerData.roundTime + (int)startTimeRound - now;
        timeRemainingMap = ServerData.mapTime + (int)startTimeMap - now;
        if (!IsServer || restarting) return;
        if (timeRemainingRound <= 0) Restart(SameMap, RestartDelay);
        else if (timeRemainingMap <= 0 && World.Singletons.Get<MapManager>() is { } maps) Restart(maps.GetNext(), RestartDelay);
    }

    protected override void OnDestroy() => World.Singletons.Release(this);

    /// <summary>On the server: the list shows the current map and player count.</summary>
    public void UpdateServerList() => (harbexAdapter ?? World.Singletons.Get<HarbexAdapter>())?.UpdateServer();

    private SkirmPlayer? LocalPlayer() => players?.GetLocalPlayer();
}
