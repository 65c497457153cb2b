using System.Globalization;
using System.Numerics;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;
using Bolvane.Game.Ui;
using Bolvane.Game.Weapons;
using Bolvane.Net;
using Raylib_cs;
using EngineColor = Bolvane.Engine.Core.Color;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>
/// Replays an <see cref="InputScript"/> as keyboard and mouse: it is the window's input devices, adding
/// the keys and button it holds to the real ones, so the game reads it exactly as it reads a player.
/// Commands run after each frame's step, against the state that frame is about to show.
/// </summary>
public sealed class ScriptedInput(IInputDevices real, IReadOnlyList<ScriptCommand> commands) : IInputDevices
{
    public const float DefaultPatience = 60f;

    /// <summary>Seconds a resize waits for the window to take its new size.</summary>
    public const float ResizePatience = 5f;

    /// <summary>Farther than this a body is a few pixels in the fog, not a player in plain view.</summary>
    public const float PlainViewDistance = 25f;

    private readonly HashSet<KeyboardKey> held = [];
    private bool mouseHeld;
    private Vector2 look;
    private float turn;
    private int next;
    private float? waitingSince;

    /// <summary>Seconds <c>type</c> waits for a focused field.</summary>
    private const float TypePatience = 1f;

    /// <summary>Where the frame about to be drawn is to be saved, once; the window clears it.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Set by a measure command: the frame times so far are to be dropped; the window clears it.</summary>
    public bool MeasureFromHere { get; set; }

    /// <summary>True once a quit command ran or a command could not be carried out (which also logs an error).</summary>
    public bool Finished { get; private set; }

    public bool Failed { get; private set; }

    public Vector2 MouseDelta => real.MouseDelta + look + new Vector2(turn, 0f);

    public bool IsKeyDown(KeyboardKey key) => held.Contains(key) || real.IsKeyDown(key);

    public bool IsMouseButtonDown(MouseButton button) => (button == MouseButton.Left && mouseHeld) || real.IsMouseButtonDown(button);

    /// <summary>After the step: runs commands until one waits.</summary>
    public void Advance(World world)
    {
        look = default;
        using var scope = world.Enter();
        while (!Finished && next < commands.Count)
        {
            var c = commands[next];
            if (!Run(world, c)) return;
            waitingSince = null;
            next++;
            // The picture is of this frame as the script left it: what follows waits for the next one.
            if (c.Verb == "screenshot") return;
        }
    }

    /// <summary>Runs one command; false while it waits.</summary>
    private bool Run(World world, ScriptCommand c)
    {
        switch (c.Verb)
        {
            case "hold" or "release":
                var down = c.Verb == "hold";
                if (c.Args[0] == InputScript.MouseLeft) mouseHeld = down;
                else if (InputScript.TryKey(c.Args[0], out var key) && down) held.Add(key);
                else if (InputScript.TryKey(c.Args[0], out key)) held.Remove(key);
                return true;
            case "look":
                look = new Vector2(InputScript.Number(c.Args[0]), InputScript.Number(c.Args[1]));
                return true;
            case "turn":
                turn = InputScript.Number(c.Args[0]);
                return true;
            case "wait":
                waitingSince ??= world.Time;
                return world.Time - waitingSince.Value >= InputScript.Number(c.Args[0]);
            case "until":
                waitingSince ??= world.Time;
                // players, rows and screen take a word of their own; the seconds come after it.
                var argued = c.Args[0] is "players" or "rows" or "screen";
                if (Holds(world, c.Args[0], argued ? c.Args[1] : "")) return true;
                var rest = argued ? 2 : 1;
                var patience = c.Args.Count > rest ? InputScript.Number(c.Args[rest]) : DefaultPatience;
                if (world.Time - waitingSince.Value <= patience) return false;
                // What the script waited for is the test's to judge; the rest of the script still runs.
                world.Log.Warning($"ScriptedInput::Run: line {c.Line}: still not {string.Join(' ', c.Args.Take(rest))} after {patience} seconds: going on");
                return true;
            case "aim":
                return Aim(world, c);
            case "click":
                return Click(world, c);
            case "point":
                return Point(world, c);
            case "type":
                return Type(world, c);
            case "key":
                if (InputScript.TryUiKey(c.Args[0], out var uiKey))
                    foreach (var root in UiRoot.ActiveRoots(world)) root.Key(uiKey);
                return true;
            case "log":
                Log(world);
                return true;
            case "resize":
                return Resize(world, c);
            case "screenshot":
                PendingScreenshot = c.Args[0];
                return true;
            case "measure":
                MeasureFromHere = true;
                return true;
            case "quit":
                world.Log.Info("ScriptedInput::Run: the script ends");
                Finished = true;
                return true;
            default:
                Fail(world, $"line {c.Line}: no command '{c.Verb}'");
                return true;
        }
    }

    /// <summary>How many of the newest chat lines each <c>log</c> shows.</summary>
    public const int ChatLinesLogged = 8;

    private static bool Holds(World world, string condition, string argument)
    {
        var ui = world.Singletons.Get<GameUi>();
        var local = ui?.gameManager?.players?.GetLocalPlayer();
        return condition switch
        {
            "team-choice" => ui?.uiState == UiState.MenuChooseTeam,
            "playing" => ui?.uiState == UiState.Hud,
            "alive" => local is not null && local.IsAlive() && ui?.uiState == UiState.Hud,
            "tracer" => OnScreenTracers(world).Any(t => t.Local),
            "players" => Settled(world, ui, (int)InputScript.Number(argument)),
            "screen" => ScreenState.Of(world) == argument,
            "rows" => Browser(world) is { updating: false } browser && browser.Rows().Count() >= (int)InputScript.Number(argument),
            "pinged" => Browser(world)?.Rows().Any(r => r.pingLabel?.Text is { } ping && ping != UIServerItem.NoPing) == true,
            "other-in-view" => local is not null && local.IsAlive() && ui?.uiState == UiState.Hud && OthersInView(world).Any(),
            _ => false,
        };
    }

    /// <summary>
    /// On a host: <paramref name="count"/> players connected, every one registered, in a team and alive, the
    /// local one playing, and no restart pending that would put them back at their spawn points.
    /// </summary>
    private static bool Settled(World world, GameUi? ui, int count)
    {
        if (NetServer.Of(world) is not { IsActive: true } server || ui?.gameManager is not { players: { } registry } manager) return false;
        var players = registry.Get();
        return ui.uiState == UiState.Hud && !manager.IsRestarting() && server.Connections.Count >= count && players.Count == server.Connections.Count
            && players.TrueForAll(p => p.GetTeam() != Team.Spectator && p.IsAlive());
    }

    /// <summary>Seconds an <c>aim</c> tries before it gives up with a warning, unless the line gives others.</summary>
    public const float AimPatience = 10f;

    /// <summary>
    /// Moves the mouse, a frame at a time, until the crosshair rests on the nearest living enemy's chest;
    /// with nobody to aim at, or still off the chest once the patience is over, it warns and goes on.
    /// </summary>
    private bool Aim(World world, ScriptCommand c)
    {
        waitingSince ??= world.Time;
        var step = ScriptedAim.Step(world, out var none);
        if (step is { Rests: true } done)
        {
            world.Log.Info($"ScriptedInput::Aim: on {done.Enemy.nick.Value}'s chest");
            return true;
        }
        if (step is { } s) look = s.Pixels;
        var patience = c.Args.Count > 0 ? InputScript.Number(c.Args[0]) : AimPatience;
        if (world.Time - waitingSince.Value <= patience) return false;
        var why = step is { } off
            ? $"not on {off.Enemy.nick.Value}'s chest ({F(off.OffDegrees.X)} degrees of yaw and {F(off.OffDegrees.Y)} of pitch off, the crosshair on {off.Under})"
            : none;
        world.Log.Warning($"ScriptedInput::Aim: line {c.Line}: {why} after {patience} seconds: going on");
        return true;
    }

    /// <summary>Asks the window for a new size, then waits (5 seconds at most) until the frame has it.</summary>
    private bool Resize(World world, ScriptCommand c)
    {
        var (width, height) = ((int)InputScript.Number(c.Args[0]), (int)InputScript.Number(c.Args[1]));
        if (waitingSince is null)
        {
            waitingSince = world.Time;
            world.Log.Info($"ScriptedInput::Resize: {width}x{height}");
            Raylib.SetWindowSize(width, height);
            return false;
        }
        if (world.Screen.Width == width && world.Screen.Height == height) return true;
        if (world.Time - waitingSince.Value <= ResizePatience) return false;
        world.Log.Warning($"ScriptedInput::Resize: line {c.Line}: the window is still {world.Screen.Width}x{world.Screen.Height}: going on");
        return true;
    }

    /// <summary>
    /// Types the rest of the line into the focused input field, as the window's keyboard would; a field
    /// that takes its focus a frame or two after its screen opens is waited for, a second at most.
    /// </summary>
    private bool Type(World world, ScriptCommand c)
    {
        var text = string.Join(' ', c.Args);
        var roots = UiRoot.ActiveRoots(world).Where(r => r.WantsKeyboard).ToList();
        if (roots.Count == 0)
        {
            waitingSince ??= world.Time;
            if (world.Time - waitingSince.Value <= TypePatience) return false;
            Fail(world, $"line {c.Line}: no input field has the focus to type into");
            return true;
        }
        foreach (var root in roots) root.TypeText(text);
        return true;
    }

    /// <summary>Moves the window's own mouse pointer over the widget's centre, so it stays there for hovering.</summary>
    private bool Point(World world, ScriptCommand c) => OnWidget(world, c, (root, centre) =>
    {
        world.Log.Info($"ScriptedInput::Point: {c.Args[0]} at {Pair(centre)}");
        Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
        root.PointerMove(centre);
    });

    /// <summary>Presses and releases the pointer on the widget's centre, as the window's mouse would.</summary>
    private bool Click(World world, ScriptCommand c) => OnWidget(world, c, (root, centre) =>
    {
        world.Log.Info($"ScriptedInput::Click: {c.Args[0]} at {Pair(centre)}");
        root.PointerMove(centre);
        root.PointerDown();
        root.PointerUp();
    });

    /// <summary>Seconds a click or a point waits for its widget to be shown: a page's items come a frame or more after the page.</summary>
    public const float WidgetPatience = 2f;

    /// <summary>
    /// Acts on the command's widget, shown on an active root, at its centre; false while it waits for one to
    /// be shown. Once the patience is over the script fails.
    /// </summary>
    private bool OnWidget(World world, ScriptCommand c, Action<UiRoot, Vector2> act)
    {
        foreach (var root in UiRoot.ActiveRoots(world))
        {
            if (root.Transform.Find(c.Args[0])?.GameObject.GetComponent<Widget>() is not { IsShown: true } widget) continue;
            var rect = widget.ScreenRect;
            act(root, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
            return true;
        }
        waitingSince ??= world.Time;
        if (world.Time - waitingSince.Value <= WidgetPatience) return false;
        Fail(world, $"line {c.Line}: no shown widget {c.Args[0]} after {WidgetPatience} seconds");
        return true;
    }

    /// <summary>
    /// One line of where things are: the frame, the time, the screen, the local player's position, and
    /// for the picture about to be drawn, where each player's chest and each shown tracer fall on screen
    /// and which other players are in plain view.
    /// </summary>
    private static void Log(World world)
    {
        var ui = world.Singletons.Get<GameUi>();
        var players = ui?.gameManager?.players;
        var local = players?.GetLocalPlayer();
        var camera = world.Render.MainCamera;
        var (screen, boxTitle) = ScreenState.Describe(world);
        var scene = world.Scenes.LoadedScenes is [var first, ..] ? first.Name : "none";
        var line = $"ScriptedInput::Log: frame {world.FrameCount} time {F(world.Time)} ui {ui?.uiState} position {(local is null ? "none" : Triple(local.Transform.Position))} scene {scene} screen {screen}"
            + (boxTitle is null ? "" : " title " + boxTitle);
        world.Log.Info(line);
        if (world.Singletons.Get<MapManager>()?.current is { Length: > 0 } map) world.Log.Info("ScriptedInput::Log: map " + map);
        // The teams as this peer's registry holds them, so a picture of the scores can be told from its cause.
        if (players is not null)
            world.Log.Info($"ScriptedInput::Log: teams counter {players.GetCount(Team.Counter)} alive {players.GetAlive(Team.Counter)} terro {players.GetCount(Team.Terro)} alive {players.GetAlive(Team.Terro)} spectator {players.GetCount(Team.Spectator)}");
        // The newest chat lines as the player reads them, so a run can tell what reached this peer.
        foreach (var chat in ui?.chatTextListBox?.Lines.TakeLast(ChatLinesLogged) ?? []) world.Log.Info("ScriptedInput::Log: chat " + chat);
        if (local?.inventory is { } inventory)
        {
            var inHand = inventory.GetWeapon();
            world.Log.Info($"ScriptedInput::Log: inventory money {inventory.GetMoney()} slot {inventory.GetSlot()} weapon {(inHand is null ? "none" : inHand.model + " " + inHand.GetBullets() + "/" + inHand.GetChargers())} shield {local.GetShield()} grenades {inventory.grenades}");
        }
        if (Browser(world) is { IsOpen: true } browser)
            foreach (var row in browser.Rows())
                world.Log.Info($"ScriptedInput::Log: row {row.nameLabel?.Text}|{row.mapLabel?.Text}|{row.playersLabel?.Text}|{row.pingLabel?.Text}|{row.countrySprite?.Icon}|{(row.lockSprite?.Enabled == true ? "locked" : "open")}");
        foreach (var (anchor, display) in (ReadOnlySpan<(string, FloatingText?)>)[("top", ui?.hudTextTop), ("bottom", ui?.hudTextBottom)])
            foreach (var entry in display?.Entries ?? [])
                world.Log.Info($"ScriptedInput::Log: message {anchor} {entry.Text}");
        if (camera is null) return;
        world.Log.Info($"ScriptedInput::Log: camera {Triple(camera.Transform.Position)} forward {Triple(camera.Transform.Forward)}");
        var inView = OthersInView(world).ToHashSet();
        foreach (var player in world.AllObjects().Select(go => go.GetComponent<SkirmPlayer>()).OfType<SkirmPlayer>().Where(p => p.IsAlive()))
        {
            if (ScriptedAim.ChestOf(player) is not { } chest) continue;
            var p = camera.WorldToScreenPoint(chest);
            var colours = player.GetComponentsInChildren<MeshRenderer>().Where(m => m.IsActiveAndEnabled).Select(m => m.Color).Distinct().Select(c => F(c.R) + "," + F(c.G) + "," + F(c.B));
            world.Log.Info($"ScriptedInput::Log: body {player.nick.Value} local {(player == local ? 1 : 0)} screen {F(p.X)} {F(p.Y)} depth {F(p.Z)} view {(inView.Contains(player) ? 1 : 0)} colours {string.Join(' ', colours)}");
        }
        // Bursts still in the air (impacts, blood, blasts), where their first particle is on screen.
        foreach (var effect in world.AllObjects().Select(go => go.GetComponent<ParticleSystem>()).Where(e => e is { IsActiveAndEnabled: true, IsPlaying: true }))
        {
            var p = camera.WorldToScreenPoint(effect!.Particles[0].Position);
            world.Log.Info($"ScriptedInput::Log: effect {effect.Name} particles {effect.Particles.Count} screen {F(p.X)} {F(p.Y)} depth {F(p.Z)}");
        }
        foreach (var (a, b, colour, own) in OnScreenTracers(world))
            world.Log.Info($"ScriptedInput::Log: tracer local {(own ? 1 : 0)} {F(a.X)} {F(a.Y)} to {F(b.X)} {F(b.Y)} colour {F(colour.R)} {F(colour.G)} {F(colour.B)}");
    }

    /// <summary>
    /// Living players other than the local one whose chest is on screen, near enough to make out (within
    /// <see cref="PlainViewDistance"/>), with nothing of the map in between.
    /// </summary>
    private static IEnumerable<SkirmPlayer> OthersInView(World world)
    {
        if (world.Render.MainCamera is not { } camera) yield break;
        foreach (var player in world.AllObjects().Select(go => go.GetComponent<SkirmPlayer>()))
        {
            if (player is null || player.IsLocalPlayer || !player.IsAlive() || ScriptedAim.ChestOf(player) is not { } chest) continue;
            var p = camera.WorldToScreenPoint(chest);
            if (p.Z < 1f || p.Z > PlainViewDistance || p.X < 8 || p.Y < 8 || p.X > world.Screen.Width - 8 || p.Y > world.Screen.Height - 8) continue;
            // The local player's own body counts as in the way: its hit boxes are on the layers this mask keeps.
            if (world.Physics.Linecast(camera.Transform.Position, chest, out var hit, Weapon.ReplayMask)
                && hit.Collider?.GetComponent<HitBox>()?.player == player) yield return player;
        }
    }

    /// <summary>Shown tracers with both ends in front of the camera, in screen pixels, and whether the local player fired them.</summary>
    private static IEnumerable<(Vector3 From, Vector3 To, EngineColor Colour, bool Local)> OnScreenTracers(World world)
    {
        if (world.Render.MainCamera is not { } camera) yield break;
        foreach (var go in world.AllObjects())
        {
            if (go.GetComponent<LineRenderer>() is not { IsActiveAndEnabled: true, PositionCount: 2 } line) continue;
            var a = camera.WorldToScreenPoint(line.WorldPosition(0));
            var b = camera.WorldToScreenPoint(line.WorldPosition(1));
            if (a.Z <= camera.NearClip || b.Z <= camera.NearClip) continue;
            if (!Inside(world, a) && !Inside(world, b)) continue;
            var own = go.GetComponentInParent<Weapon>()?.player is { IsLocalPlayer: true };
            yield return (a, b, line.StartColor, own);
        }
    }

    private static MenuServersList? Browser(World world) => world.Singletons.Get<GameUi>()?.menuServers;

    private static bool Inside(World world, Vector3 p) => p.X >= 0 && p.Y >= 0 && p.X < world.Screen.Width && p.Y < world.Screen.Height;

    private void Fail(World world, string why)
    {
        world.Log.Error("ScriptedInput::Run: " + why);
        Failed = true;
        Finished = true;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Pair(Vector2 v) => F(v.X) + " " + F(v.Y);

    private static string Triple(Vector3 v) => F(v.X) + " " + F(v.Y) + " " + F(v.Z);
}
