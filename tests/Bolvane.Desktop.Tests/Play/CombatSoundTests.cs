using System.Globalization;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>What the real program makes heard and seen in combat: the clips of every weapon, the knife and the grenade, and the impact of a shot.</summary>
public sealed class CombatSoundTests(CombatSoundRun run) : IClassFixture<CombatSoundRun>
{
    [SkippableFact]
    public void Every_firearm_bought_and_fired_is_heard_with_its_own_shot_and_each_was_fired()
    {
        HostPlayTests.RequireDisplay();
        var log = Played();
        var played = run.Played().ToList();
        Assert.Contains("Glock.Fire", played);
        foreach (var (i, model) in CombatSoundRun.Purchases.Select((p, i) => (i, p.Model)))
        {
            Assert.Contains(model + ".Fire", played);
            var entry = log.Entries[CombatSoundRun.FirstPurchase + i];
            Assert.StartsWith(model + " ", entry.Inventory!.Value.Weapon, StringComparison.Ordinal);
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"MenuGrid::OnItemButton: {model} for "), run.Output, StringComparison.Ordinal);
        }
        Assert.DoesNotContain("still not tracer", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Steps_the_reload_the_knife_and_the_grenade_are_heard_in_the_order_they_happened()
    {
        HostPlayTests.RequireDisplay();
        Played();
        var played = run.Played().ToList();
        Assert.Contains(played, c => c.StartsWith("Step", StringComparison.Ordinal));
        string[] order = ["Glock.Fire", "Reload.ClipOut", "Reload.ClipIn", "Knife.Slash", "Grenade.Throw", "Grenade.Blast", "Deagle.Fire"];
        var at = order.Select(c => played.IndexOf(c)).ToList();
        Assert.All(at.Zip(order), p => Assert.True(p.First >= 0, p.Second + " was not heard"));
        Assert.Equal(at.Order(), at);
        // Every line says where the sound was and how it was heard from the camera: the player's own shot, seen from behind, in full.
        var shot = run.Output.Split('\n').First(l => l.Contains("AudioSystem::Play: Glock.Fire at (", StringComparison.Ordinal));
        var words = shot.Trim().Split(' ');
        Assert.InRange(float.Parse(words[Array.IndexOf(words, "gain") + 1], CultureInfo.InvariantCulture), 0.9f, 1f);
        Assert.InRange(float.Parse(words[Array.IndexOf(words, "pan") + 1], CultureInfo.InvariantCulture), -0.4f, 0.4f);
    }

    [SkippableFact]
    public void A_shot_at_the_floor_leaves_a_burst_of_sparks_and_dust_under_the_crosshair()
    {
        HostPlayTests.RequireDisplay();
        var entry = Played().Entries[CombatSoundRun.Impact];
        var impact = Assert.Single(entry.Effects, e => e.Name == "HitEffect");
        Assert.True(impact.Particles >= 20, impact.ToString());
        // The shot went where the crosshair is, at the middle of the window.
        Assert.InRange(impact.Screen.X, 640 - 60, 640 + 60);
        Assert.InRange(impact.Screen.Y, 360 - 60, 360 + 60);
        Assert.InRange(impact.Screen.Z, 0.5f, 40f);

        ScreenArtifacts.Keep(run.Shot("impact"), "combat-impact");
        var image = PngImage.Load(run.Shot("impact"));
        // Warm, bright specks around the point; the floor and the walls are greys and the crosshair white.
        var warm = 0;
        for (var y = (int)impact.Screen.Y - 60; y < (int)impact.Screen.Y + 60; y++)
            for (var x = (int)impact.Screen.X - 60; x < (int)impact.Screen.X + 60; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 0.7f && g > 0.55f && r - b > 0.2f) warm++;
            }
        Assert.True(warm > 40, $"{warm} warm pixels around the impact");
    }

    private ScriptLog Played()
    {
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Log.Entries.Count == CombatSoundRun.FirstPurchase + CombatSoundRun.Purchases.Length, run.Output);
        return run.Log;
    }
}
