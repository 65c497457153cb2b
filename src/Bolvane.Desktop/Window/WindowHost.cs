using Bolvane.Desktop.Audio;
using Bolvane.Desktop.Drawing;
using Bolvane.Desktop.Hosting;
using Bolvane.Desktop.Ui;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Window;

/// <summary>The windowed loop: read the keyboard and mouse, step the world, draw it, draw the widgets.</summary>
public static class WindowHost
{
    public const int InitialWidth = 1280;
    public const int InitialHeight = 720;
    public const string Title = "Bolvane";

    public static int Run(World world, StopSignal stop, LaunchOptions options)
    {
        // The window library crashes rather than failing when it finds no X display: say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            world.Log.Error("WindowHost::Run: no X display (DISPLAY is not set): run under a desktop session or Xvfb, or use --batchmode for a server");
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(InitialWidth, InitialHeight, Title);
        if (!IsWindowReady())
        {
            world.Log.Error("WindowHost::Run: the window could not be opened (is there a display?)");
            return 1;
        }
        try
        {
            // Esc belongs to the game (the menu, freeing the mouse), not to closing the window.
            SetExitKey(KeyboardKey.Null);
            // Without a sound device the backend stays silent; the world's sources behave the same.
            var audio = new RaylibAudioBackend(world.Log);
            world.Audio.Backend = audio;
            try
            {
                using var renderer = new WorldRenderer();
                return Loop(world, stop, options, renderer);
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

    private static int Loop(World world, StopSignal stop, LaunchOptions options, WorldRenderer renderer)
    {
        var ui = new DesktopUi();
        var devices = new RaylibInputDevices();
        // A picture run is left alone; a player starts with the mouse steering the view.
        var cursor = new CursorCapture(captured: options.ScreenshotPath is null);
        if (cursor.Captured) DisableCursor();
        world.Log.Info($"WindowHost::Run: window {GetScreenWidth()}x{GetScreenHeight()} at {world.Application.TargetFrameRate} frames per second");

        long frames = 0;
        var frameRate = -1;
        while (!WindowShouldClose() && !stop.IsRequested && !world.Application.QuitRequested)
        {
            // The game may change its frame rate at any time (0 or less runs unpaced).
            if (world.Application.TargetFrameRate != frameRate)
            {
                frameRate = world.Application.TargetFrameRate;
                SetTargetFPS(Math.Max(frameRate, 0));
            }
            world.Screen.Width = GetScreenWidth();
            world.Screen.Height = GetScreenHeight();

            if (options.ScreenshotPath is null)
            {
                cursor.Update(IsKeyPressed(KeyboardKey.Escape), IsMouseButtonPressed(MouseButton.Left), IsMouseButtonDown(MouseButton.Left), IsWindowFocused());
                if (cursor.ChangedThisFrame)
                {
                    if (cursor.Captured) DisableCursor();
                    else EnableCursor();
                }
            }
            InputMapper.Apply(world.Input, devices, look: cursor.Captured && !cursor.ChangedThisFrame, fire: cursor.FireAllowed);
            ui.Feed(world);
            world.Step();
            if (world.Application.QuitRequested) break;

            frames++;
            var last = frames == options.Frames;
            BeginDrawing();
            renderer.Draw(world);
            ui.Draw(world);
            if (last && options.ScreenshotPath is { } path && !SaveScreenshot(world, path))
            {
                EndDrawing();
                return 1;
            }
            EndDrawing();
            if (last) break;
        }
        var why = stop.Reason ?? (world.Application.QuitRequested ? "quit requested" : frames == options.Frames ? "frame limit reached" : "window closed");
        world.Log.Info($"WindowHost::Run: stopped after {frames} frames ({why})");
        return 0;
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
