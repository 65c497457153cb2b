/*
 * Checks positioned sound at two levels. The first test calls SpatialMix directly with plain
 * vectors; the others go through an AudioRig, whose source plays in a world and whose recording
 * device shows what volume and pan arrived. Handles count from 1, so the first sound is Played[0]
 * in the list but key 1 in Volumes and Pans.
 */
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;

namespace Bolvane.Engine.Tests.Audio;

/// <summary>Sounds placed in the world: louder near the camera, panned to their side, under the world's volume.</summary>
public class SpatialAudioTests
{
    [Theory]
    // source x, y, z from a listener at the origin facing +z (right is +x) → gain, pan
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 3f, 1f, 0f)]
    [InlineData(0f, 0f, 12f, 0.5f, 0f)]
    [InlineData(30f, 0f, 0f, 0.2f, 0.8f)]
    [InlineData(-30f, 0f, 0f, 0.2f, -0.8f)]
    [InlineData(1.5f, 0f, 0f, 1f, 0.2f)] // close by, the side counts less
    [InlineData(6f, 0f, 6f, 0.7071f, 0.5657f)]
    [InlineData(0f, 0f, -119.9f, 0.05f, 0f)]
    [InlineData(0f, 0f, 120f, 0f, 0f)]
    public void Gain_falls_with_distance_and_pan_follows_the_side(float x, float y, float z, float gain, float pan)
    {
        // The expected values fit a gain of 6 / distance, capped at 1 and cut to 0 at 120, and a
        // pan of 0.8 * x / max(distance, 6). For (6, 0, 6) the distance is 8.485, so the gain is
        // 0.7071 and the pan 0.8 * 0.7071 = 0.5657; for x = 1.5 the pan is 0.8 * 1.5 / 6 = 0.2.
        var (g, p) = SpatialMix.Of(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z));
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void A_placed_source_is_heard_from_the_main_camera_and_follows_it_as_it_moves()
    {
        using var rig = new AudioRig();
        var camera = Listener(rig);
        rig.Source.Spatial = true;
        rig.Source.Clip = AudioRig.Clip("shot", 5f);
        using (rig.World.Enter()) rig.Speaker.Transform.Position = new Vector3(24f, 0f, 0f);

        rig.Source.Play();
        // The first mix is already in the Play call: 24 units away gives 6 / 24 = 0.25.
        Assert.Equal(0.25f, rig.Device.Played[0].Volume, 3);
        Assert.Equal(0.8f, rig.Device.Pans[1], 3);

        // The camera turns round: the sound is now on its left, and it walks up to it.
        using (rig.World.Enter())
        {
            // Half a turn about y makes the listener's right point to -x. From x = 21 the source
            // at 24 is 3 units off, so the gain is capped at 1 and the pan is -0.8 * 3 / 6 = -0.4.
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            camera.Transform.Position = new Vector3(21f, 0f, 0f);
        }
        // The sound is not played again: the step has to carry the new mix to the handle already
        // sounding.
        rig.Step(0.05f);
        Assert.Equal(1f, rig.Device.Volumes[1], 3);
        Assert.Equal(-0.8f * 3f / 6f, rig.Device.Pans[1], 3);
    }

    [Fact]
    public void A_source_not_placed_is_heard_as_it_is_wherever_the_camera_is()
    {
        using var rig = new AudioRig();
        Listener(rig);
        rig.Source.Volume = 0.6f;
        rig.Source.Clip = AudioRig.Clip("menu", 1f);
        // Were distance counted, 50 units would cut the volume to 0.6 * 6 / 50 = 0.072.
        using (rig.World.Enter()) rig.Speaker.Transform.Position = new Vector3(50f, 0f, 0f);
        rig.Source.Play();
        Assert.Equal(0.6f, rig.Device.Played[0].Volume, 3);
        // The indexer throws for a missing key, so a centred pan must really have been sent to the
        // device.
        Assert.Equal(0f, rig.Device.Pans[1]);
    }

    [Fact]
    public void The_world_volume_scales_what_plays_and_what_is_playing()
    {
        using var rig = new AudioRig();
        rig.Source.Volume = 0.8f;
        rig.Source.Clip = AudioRig.Clip("loop", 1f);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.World.Audio.Volume = 0.5f;
        // No step runs in between, so setting the world volume must itself reach the playing
        // sound: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, rig.Device.Volumes[1], 3);
        rig.Source.PlayOneShot(AudioRig.Clip("shot", 1f));
        Assert.Equal(0.4f, rig.Device.Played[1].Volume, 3);
        rig.World.Audio.Volume = 7f;
        // A volume above 1 is clamped, which brings the loop back to the source's own 0.8.
        Assert.Equal(1f, rig.World.Audio.Volume);
        Assert.Equal(0.8f, rig.Device.Volumes[1], 3);
    }

    [Fact]
    public void With_plays_logged_each_clip_started_is_one_line_and_without_none()
    {
        using var rig = new AudioRig();
        rig.Source.Spatial = true;
        rig.Source.Clip = AudioRig.Clip("step", 1f);
        // Played before logging is switched on, so it must leave no line and the count below stays
        // at 2.
        rig.Source.Play();
        rig.World.Audio.LogPlays = true;
        rig.Source.Play();
        rig.Source.PlayOneShot(AudioRig.Clip("shot", 1f));
        var lines = rig.Capture.Entries.Select(e => e.Message).Where(m => m.StartsWith("AudioSystem::Play: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("AudioSystem::Play: step at (0.0, 0.0, 0.0)", lines[0]);
        Assert.StartsWith("AudioSystem::Play: shot", lines[1]);
    }

    [Fact]
    public void A_source_that_plays_on_enable_starts_its_clip_each_time_it_is_switched_on()
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("whoosh", 1f);
        rig.Source.PlayOnEnable = true;
        using (rig.World.Enter())
        {
            rig.Speaker.SetActive(false);
            rig.Speaker.SetActive(true);
        }
        // One entry only: neither setting PlayOnEnable nor switching the object off may start the
        // clip.
        Assert.Equal(["whoosh"], rig.Device.Played.Select(p => p.Clip));
    }

    private static Camera Listener(AudioRig rig)
    {
        using (rig.World.Enter())
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            rig.World.Render.MainCamera = camera;
            return camera;
        }
    }
}
