using System.Diagnostics;
using System.Globalization;
using Bolvane.Desktop.Audio;
using Bolvane.Desktop.Drawing;
using Bolvane.Desktop.Hosting;
using Bolvane.Desktop.Play;
using Bolvane.Desktop.Ui;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Window;

/// <summary>The windowed loop: read the keyboard and mouse, step the world, draw it, draw the widgets.</summary>
public static class WindowHost
{
    public const int InitialWidth = 1280;
    public const int InitialHeight = 720;
    public const string Title = "Bolvane";

    /// <summary>The smallest window the screens are laid out for.</summary>
    public const int MinWidth = 800;
    public const int MinHeight = 600;

    public static int Run(World world, StopSignal stop, LaunchOptions options, LocalBots? bots = null)
    {
        // The window library crashes rather than failing when it finds no X display: say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            world.Log.Error("WindowHost::Run: no X display (DISPLAY is not set): run under a desktop session or Xvfb, or use --batchmode for a server");
            return 1;
        }
        ScriptedInput? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = new ScriptedInput(new RaylibInputDevices(), InputScript.Parse(File.ReadAllText(scriptPath)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                world.Log.Error($"WindowHost::Run: cannot read the script '{scriptPath}': {ex.Message}");
                return 1;
            }
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Resizable: every frame the world takes the window's size, the widgets are laid out again at one
        // scale for both sides and the view's aspect follows, so nothing is stretched.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(InitialWidth, InitialHeight, Title);
        if (!IsWindowReady())
        {
            world.Log.Error("WindowHost::Run: the window could not be opened (is there a display?)");
            return 1;
        }
        SetWindowMinSize(MinWidth, MinHeight);
        try
        {
            // Esc belongs to the game (the menu, freeing the mouse), not to closing the window.
            SetExitKey(KeyboardKey.Null);
            // Without a sound device the backend stays silent; the world's sources behave the same.
            var audio = new RaylibAudioBackend(world.Log);
            world.Audio.Backend = audio;
            world.Audio.LogPlays = options.AudioLog;
            VolumeSetting.Apply(world);
            try
            {
                using var renderer = new WorldRenderer();
                return Loop(world, stop, options, renderer, bots, script);
            }
            finally
            {
                world.Audio.Backend = new SilentAudioBackend();
                audio.Dispose();
            }
        }
        catch (InvalidOperationException ex)
        {
            world.Log.Error($"WindowHost::Run: {ex}");
            return 1;
        }
        finally
        {
            CloseWindow();
        }
    }

    private static int Loop(World world, StopSignal stop, LaunchOptions options, WorldRenderer renderer, LocalBots? bots, ScriptedInput? script)
    {
        var ui = new DesktopUi();
        IInputDevices devices = script ?? (IInputDevices)new RaylibInputDevices();
        // A picture run is left alone; a player starts with the mouse steering the view.
        var steered = options.ScreenshotPath is null || script is not null;
        var cursor = new CursorCapture(captured: steered);
        if (cursor.Captured) DisableCursor();
        world.Log.Info($"WindowHost::Run: window {GetScreenWidth()}x{GetScreenHeight()} at {world.Application.TargetFrameRate} frames per second");

        var stats = options.FrameStatsPath is null ? null : new FrameStats();
        var watch = Stopwatch.StartNew();
        var nextFrame = TimeSpan.Zero;
        long frames = 0;
        var frameRate = -1;
        bool escWasDown = false, leftWasDown = false;
        var code = 0;
        while (!WindowShouldClose() && !stop.IsRequested && !world.Application.QuitRequested && script?.Finished != true)
        {
            var frameStart = watch.Elapsed;
            // The game may change its frame rate at any time (0 or less runs unpaced).
            if (world.Application.TargetFrameRate != frameRate)
            {
                frameRate = world.Application.TargetFrameRate;
                // Measured frames are paced here, so the display's wait is not counted as work.
                SetTargetFPS(stats is null ? Math.Max(frameRate, 0) : 0);
            }
            world.Screen.Width = GetScreenWidth();
            world.Screen.Height = GetScreenHeight();

            if (steered)
            {
                // Edges from the devices, so a script's Esc and clicks count as the keyboard's and mouse's do.
                var escDown = devices.IsKeyDown(KeyboardKey.Escape);
                var leftDown = devices.IsMouseButtonDown(MouseButton.Left);
                var focused = script is not null || IsWindowFocused();
                cursor.Update(escDown && !escWasDown, leftDown && !leftWasDown, leftDown, focused, PlayMenus.IsMenuOpen(world));
                (escWasDown, leftWasDown) = (escDown, leftDown);
                if (cursor.ChangedThisFrame)
                {
                    if (cursor.Captured) DisableCursor();
                    else EnableCursor();
                }
            }
            InputMapper.Apply(world.Input, devices, look: cursor.Captured && !cursor.ChangedThisFrame, fire: cursor.FireAllowed,
                typing: UiRoot.ActiveRoots(world).Any(r => r.WantsKeyboard));
            ui.Feed(world, pointer: !cursor.Captured);
            world.Step();
            var stepped = watch.Elapsed;
            bots?.Step(world);
            var botsDone = watch.Elapsed;
            script?.Advance(world);
            if (script is { MeasureFromHere: true })
            {
                script.MeasureFromHere = false;
                stats?.Clear();
            }
            if (world.Application.QuitRequested) break;

            frames++;
            var last = frames == options.Frames;
            BeginDrawing();
            if (options.DrawNothing) ClearBackground(Raylib_cs.Color.Black);
            else
            {
                renderer.Draw(world);
                Crosshair.Draw(world);
                ui.Draw(world);
            }
            var shot = last ? options.ScreenshotPath : null;
            if (script?.PendingScreenshot is { } scripted)
            {
                shot = scripted;
                script.PendingScreenshot = null;
            }
            if (shot is not null && !SaveScreenshot(world, shot)) code = 1;
            EndDrawing();
            if (stats is not null)
            {
                var end = watch.Elapsed;
                stats.Add((end - frameStart).TotalMilliseconds, (stepped - frameStart).TotalMilliseconds, (botsDone - stepped).TotalMilliseconds, (end - botsDone).TotalMilliseconds);
                Pace(world, stop, watch, ref nextFrame);
            }
            if (last || code != 0) break;
        }
        if (script?.Failed == true) code = 1;
        if (stats is not null && options.FrameStatsPath is { } statsPath) WriteStats(world, stats, statsPath);
        var why = stop.Reason ?? (world.Application.QuitRequested ? "quit requested" : script?.Finished == true ? "script ended" : frames == options.Frames ? "frame limit reached" : "window closed");
        world.Log.Info($"WindowHost::Run: stopped after {frames} frames ({why})");
        return code;
    }

    /// <summary>Waits out the rest of the frame at the game's rate, starting afresh after a stall.</summary>
    private static void Pace(World world, StopSignal stop, Stopwatch watch, ref TimeSpan next)
    {
        var rate = world.Application.TargetFrameRate;
        if (rate <= 0) return;
        var period = TimeSpan.FromSeconds(1.0 / rate);
        next += period;
        var now = watch.Elapsed;
        if (now > next + period) next = now;
        if (next > now) stop.Wait(next - now);
    }

    private static void WriteStats(World world, FrameStats stats, string path)
    {
        try
        {
            stats.Write(path);
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"WindowHost::WriteStats: {stats.Count} frames, median {stats.TotalPercentile(0.5):0.###} ms, 99th percentile {stats.TotalPercentile(0.99):0.###} ms, to {Path.GetFullPath(path)}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"WindowHost::WriteStats: could not write {path}: {ex.Message}");
        }
    }

    /// <summary>Reads the frame just drawn, before it is shown, and writes it as a PNG file.</summary>
    private static bool SaveScreenshot(World world, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var saved = ExportImage(image, full);
        UnloadImage(image);
        if (saved) world.Log.Info($"WindowHost::SaveScreenshot: saved {image.Width}x{image.Height} to {full}");
        else world.Log.Error($"WindowHost::SaveScreenshot: could not write {full}");
        return saved;
    }
}
