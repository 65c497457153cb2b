/*
 * Checks one scripted game by comparing its output, its parsed log entries and its saved pictures.
 * The class fixture plays the game once, and the tests only read what it left, so they can run in
 * any order. Each test calls RequireDisplay first, then Played, which confirms that the run
 * finished and logged what the script asks for before an entry is picked by index. The picture
 * tests take screen positions from an entry and count matching pixels in the screenshot the script
 * saves straight after that entry, so the order of log and screenshot steps in the script matters
 * here.
 */
using System.Numerics;
using Bolvane.Desktop.Drawing;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>The real program hosting a game with bots under a display, played by a script (CI runs these under Xvfb).</summary>
public sealed class HostPlayTests(HostPlayRun run) : IClassFixture<HostPlayRun>
{
    [SkippableFact]
    public void The_scripted_player_chooses_a_team_in_the_panel_and_plays_with_the_bots()
    {
        RequireDisplay();
        var log = Played();
        Assert.Equal("MenuChooseTeam", log.Entries[0].Ui);
        Assert.Contains("ScriptedInput::Click: MenuChooseTeam/CTA", run.Output, StringComparison.Ordinal);
        Assert.Contains("HostOnLoad::StartHost: hosting 'Loopback host'", run.Output, StringComparison.Ordinal);
        Assert.Contains("LocalBots::Step: 3 bots joining 127.0.0.1:", run.Output, StringComparison.Ordinal);
        foreach (var nick in new[] { "Bot1", "Bot2", "Bot3" }) Assert.Contains("SkirmPlayer:CmdSetTeam: " + nick, run.Output, StringComparison.Ordinal);
        var ready = log.Entries[1];
        // The crosshair and body checks in the other tests rest on this entry being logged during
        // play, with the team panel closed.
        Assert.Equal("Hud", ready.Ui);
        // All four in teams and playing at one time, with no restart pending.
        Assert.DoesNotContain("still not players", run.Output, StringComparison.Ordinal);
        // Exactly one body may be the local player's; the picture test looks it up with Single,
        // which throws on none or several.
        Assert.Single(ready.Bodies, b => b.Local);
    }

    [SkippableFact]
    public void The_picture_shows_the_map_and_the_local_player_from_behind_with_the_crosshair()
    {
        RequireDisplay();
        var ready = Played().Entries[1];
        var image = PngImage.Load(run.Shot("ready"));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var mapColours = MapColours();

        // Behind: the camera looks along the way from itself to the player, a few units back.
        var local = ready.Bodies.Single(b => b.Local);
        // Points from the camera to the player; height is dropped next, so a camera raised above
        // the player does not count against the distance or the angle.
        var toPlayer = ready.Position!.Value - ready.Camera;
        var flat = new Vector2(toPlayer.X, toPlayer.Z);
        Assert.InRange(flat.Length(), 1.5f, 6f);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.9 means within about 26 degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(new Vector2(ready.CameraForward.X, ready.CameraForward.Z))) > 0.9f, $"camera at {ready.Camera} looking {ready.CameraForward} is not behind the player at {ready.Position}");
        Assert.InRange(local.Screen.X, 440f, 840f);
        Assert.InRange(local.Screen.Y, 300f, 720f);
        AssertBodyDrawn(image, local, mapColours);

        // The map: sky along most of the top (a wall beside the shoulder may reach it), geometry across the middle.
        var sky = 0;
        for (var x = 0; x < image.Width; x++)
        {
            // Row 4 lies just under the top edge. A pixel counts as sky when blue exceeds red by
            // more than 0.1, which a grey wall does not meet; at 1280 wide, more than 768 such
            // pixels are needed.
            var (r, _, b) = image[x, 4];
            if (b > r + 0.1f) sky++;
        }
        Assert.True(sky > image.Width * 0.6, $"only {sky} of the top row's pixels look like sky");
        var colours = new HashSet<int>();
        // Packs red, green and blue into one integer per pixel and leaves out the fourth byte, so
        // pixels differing only in alpha count as one colour.
        for (var i = 0; i < image.Rgba.Length; i += 4) colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is nearly uniform");

        // The crosshair over the view, not over the team panel.
        Assert.True(CrosshairPixels(image) >= 0.9f, "no crosshair at the centre while playing");
        Assert.True(CrosshairPixels(PngImage.Load(run.Shot("team"))) < 0.5f, "a crosshair over the team panel");
    }

    [SkippableFact]
    public void Another_player_in_plain_view_is_drawn_in_its_own_colours()
    {
        RequireDisplay();
        var seen = Played().Entries[1];
        var image = PngImage.Load(run.Shot("ready"));
        var others = seen.Bodies.Where(b => b.InView).ToList();
        // Without this check the loop below would pass on an empty list, having tested nobody.
        Assert.True(others.Count > 0, "no other player came into plain view: " + run.Output);
        foreach (var body in others)
        {
            var own = OwnPixels(image, body, MapColours());
            Assert.True(own >= 0.4f, $"only {own:P0} of the pixels around {body.Nick}'s chest at {body.Screen} look like its body");
        }
    }

    [SkippableFact]
    public void Firing_draws_a_tracer_from_the_player()
    {
        RequireDisplay();
        // Entry 3 is logged while the mouse button is still held and a tracer is showing; entry 2
        // only marks the end of the walk.
        var fire = Played().Entries[3];
        var tracer = Assert.Single(fire.Tracers, t => t.Local);
        var image = PngImage.Load(run.Shot("fire"));
        Assert.True(TracerPixels(image, tracer) >= 5, $"no yellow along the tracer from {tracer.From} to {tracer.To}");
    }

    private ScriptLog Played()
    {
        // Exited is checked first so that a run that hung is reported as such. The count of four
        // matches the script's log steps: team panel, ready, after the walk, firing. Adding or
        // removing a step there shifts the indices used above.
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Log.Entries.Count == 4, run.Output);
        return run.Log;
    }

    private static List<Vector3> MapColours()
    {
        // The sky's two colours join the box colours so that sky behind a body is matched to the
        // map and not to the body.
        var harbour = ShippedMaps.Load(new Log()).Single(m => m.Name == "Harbour");
        return [.. harbour.Boxes.Select(b => new Vector3(b.Color.R, b.Color.G, b.Color.B)),
            new Vector3(harbour.Sky.Top.R, harbour.Sky.Top.G, harbour.Sky.Top.B), new Vector3(harbour.Sky.Horizon.R, harbour.Sky.Horizon.G, harbour.Sky.Horizon.B)];
    }

    private static void AssertBodyDrawn(PngImage image, ScriptLog.Body body, List<Vector3> mapColours)
    {
        var own = OwnPixels(image, body, mapColours);
        Assert.True(own >= 0.5f, $"only {own:P0} of the pixels around {body.Nick}'s chest at {body.Screen} look like its body");
    }

    /// <summary>The share of pixels around a body's chest nearer in hue to its colours than to the map's; the box shrinks with distance.</summary>
    private static float OwnPixels(PngImage image, ScriptLog.Body body, List<Vector3> mapColours)
    {
        // The box is 7 by 7 pixels up to depth 4, 5 by 5 at depth 6 and 3 by 3 from depth 12 on,
        // so that a distant body's box takes in less background.
        var reach = (int)Math.Clamp(12f / body.Screen.Z, 1f, 3f);
        int own = 0, all = 0;
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                // Clamping repeats edge pixels when the chest is near or beyond the border, so the
                // divisor stays the full box size.
                var (r, g, b) = image[Math.Clamp((int)body.Screen.X + dx, 0, image.Width - 1), Math.Clamp((int)body.Screen.Y + dy, 0, image.Height - 1)];
                all++;
                // A tie counts for the map.
                if (Nearest(r, g, b, body.Colours) < Nearest(r, g, b, mapColours)) own++;
            }
        }
        return (float)own / all;
    }

    /// <summary>The distance in hue (brightness left out, so light and shade do not count) to the closest colour of a list.</summary>
    private static float Nearest(float r, float g, float b, IReadOnlyList<Vector3> colours)
    {
        // Dividing by the sum removes brightness: (0.8, 0.4, 0.2) and (0.4, 0.2, 0.1) both give
        // about (0.57, 0.29). The small term avoids dividing zero by zero on black. Blue's share
        // follows from the other two, so two differences suffice. The result is a squared
        // distance, fit only for comparing.
        var sum = r + g + b + 1e-3f;
        return colours.Min(c =>
        {
            var cs = c.X + c.Y + c.Z + 1e-3f;
            var (dr, dg) = (r / sum - c.X / cs, g / sum - c.Y / cs);
            return dr * dr + dg * dg;
        });
    }

    /// <summary>The share of the crosshair's ticks drawn white.</summary>
    private static float CrosshairPixels(PngImage image)
    {
        int white = 0, all = 0;
        // The centre must be worked out from the picture's own size, 640 and 360 here, for the
        // ticks to fall on the drawn ones.
        foreach (var (x, y, w, h) in Crosshair.Ticks(image.Width / 2, image.Height / 2))
        {
            for (var py = y; py < y + h; py++)
            {
                for (var px = x; px < x + w; px++)
                {
                    var (r, g, b) = image[px, py];
                    all++;
                    if (r > 0.9f && g > 0.9f && b > 0.9f) white++;
                }
            }
        }
        return (float)white / all;
    }

    /// <summary>Yellow pixels within two pixels of the tracer's segment on screen.</summary>
    private static int TracerPixels(PngImage image, ScriptLog.Tracer tracer)
    {
        // Neighbouring 5 by 5 windows overlap, so a set keeps a pixel from being counted more than
        // once.
        var seen = new HashSet<(int, int)>();
        // At least one step, so a tracer whose ends coincide on screen does not divide zero by
        // zero below.
        var steps = (int)Math.Max(Vector2.Distance(tracer.From, tracer.To), 1f);
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(tracer.From, tracer.To, (float)i / steps);
            for (var dy = -2; dy <= 2; dy++)
            {
                for (var dx = -2; dx <= 2; dx++)
                {
                    var (x, y) = ((int)p.X + dx, (int)p.Y + dy);
                    // A tracer may run off the screen; those points are passed over.
                    if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                    var (r, g, b) = image[x, y];
                    if (r > 0.6f && g > 0.5f && b < 0.35f && r > b + 0.4f) seen.Add((x, y));
                }
            }
        }
        return seen.Count;
    }

    internal static void RequireDisplay()
    {
        // Must come before any look at the run: without DISPLAY the fixture returns early with
        // Exited false, and Played would fail where a skip is meant. Setting
        // BOLVANE_REQUIRE_DISPLAY to 1 turns that skip into a failure.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Environment.GetEnvironmentVariable("BOLVANE_REQUIRE_DISPLAY") == "1")
            Assert.Fail("BOLVANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under Xvfb (see .ci/run).");
        Skip.If(true, "no X display (DISPLAY is not set): the window test runs under Xvfb, see .ci/run");
    }
}
