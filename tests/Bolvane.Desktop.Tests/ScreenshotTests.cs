/*
 * Starts the program as a child process for a fixed number of frames and judges it by its exit
 * code, its output and the picture it saves. The sky test places each pixel on the demo sky's
 * gradient: SkyShade finds the position along it, DistanceFromSky the distance from it, and
 * MeanSkyShade averages a row. The match test builds the same scene in a headless world, asks it
 * where the bodies stand, and compares the picture's colours there through Nearest. Tests that
 * need a window call RequireDisplay before anything else; the refusal test takes DISPLAY away from
 * the child instead.
 */
using Bolvane.Desktop.Demo;
using Bolvane.Desktop.Tests.Support;
using EngineColor = Bolvane.Engine.Core.Color;

namespace Bolvane.Desktop.Tests;

/// <summary>The real program in a real window: the picture test needs an X display (CI runs the tests under Xvfb).</summary>
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void The_first_frames_show_the_demo_sky_above_and_lit_geometry_in_the_middle()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("frames/demo.png");
        using var bolvane = BolvaneProcess.Start(folder.Path, "--demo-yard", "--screenshot", shot, "--frames", "30");

        // Waiting comes before the exit code and the picture: on success the process has ended and
        // its output is complete, and on a timeout it is killed and the output becomes the
        // failure's message.
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.True(bolvane.ExitCode == 0, bolvane.Output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<int>();
        for (var i = 0; i < image.Rgba.Length; i += 4) colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is nearly uniform");

        // The top twentieth: 36 rows of a 720 high picture, 46080 pixels, of which at least 45159
        // must look like sky.
        var topRows = image.Height / 20;
        var skyLike = 0;
        for (var y = 0; y < topRows; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // Being near the gradient is not enough: blue must also lead red by 0.1, so a
                // neutral grey close to it is not counted.
                if (DistanceFromSky(r, g, b) < 0.05f && b > r + 0.1f) skyLike++;
            }
        }
        Assert.True(skyLike >= 0.98 * topRows * image.Width, $"{skyLike} of {topRows * image.Width} top pixels look like the demo sky");

        // Higher up the sky turns from the horizon's colour toward the zenith's.
        Assert.True(MeanSkyShade(image, 0) > MeanSkyShade(image, image.Height / 4) + 0.1f,
            $"the sky is not darker blue at the top ({MeanSkyShade(image, 0)}) than lower down ({MeanSkyShade(image, image.Height / 4)})");

        var middle = image.Height / 2;
        var geometry = 0;
        for (var x = 0; x < image.Width; x++)
        {
            var (r, g, b) = image[x, middle];
            // The limit is wider than the 0.05 that counts as sky, so a pixel between the two is
            // taken for neither. At least 640 of 1280 must lie beyond it.
            if (DistanceFromSky(r, g, b) > 0.12f) geometry++;
        }
        Assert.True(geometry >= image.Width / 2, $"only {geometry} of {image.Width} pixels of the middle row differ from the sky");
    }

    [SkippableFact]
    public void Without_a_display_the_window_is_refused_with_a_reason_instead_of_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the X display is looked for on Linux");
        using var folder = new TempFolder();
        // The null value removes DISPLAY from the child's environment only, so this test also runs
        // on a machine that has a display.
        using var bolvane = BolvaneProcess.Start(folder.Path, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--frames", "3");

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        // The exit code and the logged reason together tell a handled refusal from a crash.
        Assert.Equal(1, bolvane.ExitCode);
        Assert.Contains("WindowHost::Run: no X display", bolvane.Output, StringComparison.Ordinal);
    }

    /// <summary>How far a colour lies from the demo sky's gradient between its horizon and its zenith.</summary>
    private static float DistanceFromSky(float r, float g, float b)
    {
        EngineColor h = DemoScene.Sky.Horizon, t = DemoScene.Sky.Top;
        // Projects the colour on the line from horizon to zenith; what remains between it and that
        // point is the distance. As the shade is clamped, a colour beyond either end is measured
        // to that end.
        var along = SkyShade(r, g, b);
        var (er, eg, eb) = (r - (h.R + along * (t.R - h.R)), g - (h.G + along * (t.G - h.G)), b - (h.B + along * (t.B - h.B)));
        return MathF.Sqrt(er * er + eg * eg + eb * eb);
    }

    /// <summary>Where a colour sits on the sky's gradient: 0 at the horizon's colour, 1 at the zenith's.</summary>
    private static float SkyShade(float r, float g, float b)
    {
        EngineColor h = DemoScene.Sky.Horizon, t = DemoScene.Sky.Top;
        var (dr, dg, db) = (t.R - h.R, t.G - h.G, t.B - h.B);
        // The dot product with the gradient over its squared length: a colour halfway between the
        // two ends gives 0.5. The two ends must differ, or this is 0 / 0.
        return Math.Clamp(((r - h.R) * dr + (g - h.G) * dg + (b - h.B) * db) / (dr * dr + dg * dg + db * db), 0f, 1f);
    }

    /// <summary>
    /// Averages only the pixels close to the gradient, so geometry in the row does not pull the
    /// mean.
    /// </summary>
    private static float MeanSkyShade(PngImage image, int y)
    {
        var shades = new List<float>();
        for (var x = 0; x < image.Width; x++)
        {
            var (r, g, b) = image[x, y];
            if (DistanceFromSky(r, g, b) < 0.05f) shades.Add(SkyShade(r, g, b));
        }
        // At 1280 wide at least 641 sky pixels are needed, which also keeps Average from throwing
        // on an empty list.
        Assert.True(shades.Count > image.Width / 2, $"row {y} is mostly not sky");
        return shades.Average();
    }

    [SkippableTheory]
    [InlineData(30, 0)]
    [InlineData(330, 1)]
    public void The_demo_match_shows_each_teams_bodies_at_their_spawn_points(int frames, int team)
    {
        // Checked before the folder and the process are made, so a skipped run starts nothing.
        RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("match.png");
        using var bolvane = BolvaneProcess.Start(folder.Path, "--demo-match", "--map", "Harbour", "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.True(bolvane.ExitCode == 0, bolvane.Output);
        var image = PngImage.Load(shot);

        // The same scene headless says where each body is in the picture and which colours are whose.
        using var t = new TestWorld();
        // The headless world must load the same map and advance to the same frame count as the
        // program, or the bodies' positions would not fit the picture.
        DemoMatchScene.Register(t.World, "Harbour");
        t.World.Scenes.LoadScene(Bolvane.Game.Core.MapManager.MainSceneIndex);
        while (t.World.FrameCount < frames) t.Frames(1);
        var director = t.World.Find("Director")!.GetComponent<DemoMatchDirector>()!;
        Demo.DemoMatchSceneTests.AssertInPlainView(t, director, team);
        var camera = t.World.Render.MainCamera!;
        var mapRoot = t.World.Scenes.GetSceneByName("Harbour")!.FindRoot("Harbour")!;
        // The map's colours are the rival in the comparison below: a pixel counts for a body only
        // when it is nearer to the body's colours than to these.
        var mapColours = mapRoot.GetComponentsInChildren<Bolvane.Engine.Rendering.MeshRenderer>().Select(m => m.Color).ToList();

        foreach (var body in director.TeamBodies(team))
        {
            var bodyColours = body.GetComponentsInChildren<Bolvane.Engine.Rendering.MeshRenderer>().Select(m => m.Color).ToList();
            // Aims 0.3 above the torso's position, projected through the headless world's main
            // camera.
            var chest = camera.WorldToScreenPoint(body.Transform.FindDeep(Bolvane.Game.Content.Bodies.BodyParts.Torso)!.Position + new System.Numerics.Vector3(0f, 0.3f, 0f));
            // Scales from the 1280x720 screen to the picture's size, multiplying first so the
            // integer division loses little: x 900 becomes 450 in a 640 wide picture.
            var (cx, cy) = ((int)chest.X * image.Width / 1280, (int)chest.Y * image.Height / 720);
            var own = 0;
            for (var dy = -3; dy <= 3; dy++)
            {
                for (var dx = -3; dx <= 3; dx++)
                {
                    // Clamping repeats edge pixels for a chest near the border, so 49 pixels are
                    // tested wherever it lies.
                    var (r, g, b) = image[Math.Clamp(cx + dx, 0, image.Width - 1), Math.Clamp(cy + dy, 0, image.Height - 1)];
                    // A tie goes to the map, so a body sharing a hue with the map gains nothing
                    // from it.
                    if (Nearest(r, g, b, bodyColours) < Nearest(r, g, b, mapColours)) own++;
                }
            }
            // 25 of the 7 by 7 square's 49 pixels is the smallest majority.
            Assert.True(own >= 25, $"{body.Name}: only {own} of 49 pixels around its chest at ({cx}, {cy}) look like the body");
        }
    }

    /// <summary>The distance in hue (brightness left out, so light and shade do not count) to the closest colour of a list.</summary>
    private static float Nearest(float r, float g, float b, List<EngineColor> colours)
    {
        // Dividing by the sum leaves each channel's share: (0.8, 0.4, 0.4) and (0.4, 0.2, 0.2)
        // both give about 0.5 and 0.25. The small term keeps black from dividing by zero.
        var sum = r + g + b + 1e-3f;
        // The list must not be empty, or Min throws. Blue is left out since the three shares add
        // up to about 1, and the distance stays squared, which is enough for comparing.
        return colours.Min(c =>
        {
            var cs = c.R + c.G + c.B + 1e-3f;
            var (dr, dg) = (r / sum - c.R / cs, g / sum - c.G / cs);
            return dr * dr + dg * dg;
        });
    }

    /// <summary>
    /// Returns when a display is set; otherwise it ends the test by throwing, as a failure or as a
    /// skip. Callers need a Skippable attribute for the skip to be reported as one.
    /// </summary>
    internal static void RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return;
        // Must come before the skip: with this variable set to 1, a run without a display fails
        // instead of passing with its window tests skipped.
        if (Environment.GetEnvironmentVariable("BOLVANE_REQUIRE_DISPLAY") == "1")
            Assert.Fail("BOLVANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under Xvfb (see .ci/run).");
        Skip.If(true, "no X display (DISPLAY is not set): the window test runs under Xvfb, see .ci/run");
    }
}
