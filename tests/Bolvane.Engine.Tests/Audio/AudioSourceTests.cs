/*
 * Checks how long an AudioSource counts as playing and what it tells the device. Playing time
 * follows the world's clock, so it passes only in rig.Step and needs no device, whereas Play,
 * Stop, volume and mute act at once. The device's records identify voices by number, counted from
 * 1 in the order they were started, and the tests use those numbers to tell which sound was
 * stopped.
 */
namespace Bolvane.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// A voice lasts length / pitch: 1 s at pitch 2 ends at 0.5, between the rows at 0.45 and 0.55.
    /// The 20 seconds at 0.01 mean the pitch is held at 0.05.
    /// </summary>
    [Theory]
    // pitch, seconds after play, playing then (a 1-second clip)
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(2f, 0.45f, true)]
    [InlineData(2f, 0.55f, false)]
    [InlineData(0.5f, 1.9f, true)]
    [InlineData(0.5f, 2.1f, false)]
    [InlineData(0.01f, 19f, true)] // held at the lowest pitch: 20 seconds
    [InlineData(0.01f, 20.5f, false)]
    public void ASourcePlaysForItsClipsLengthOverItsPitch(float pitch, float after, bool playing)
    {
        using var rig = new AudioRig(withDevice: false);
        rig.Source.Clip = AudioRig.Clip("step", 1f);
        rig.Source.Pitch = pitch;
        rig.Source.Play();
        rig.Step(after);
        Assert.Equal(playing, rig.Source.IsPlaying);
        Assert.Equal(playing ? 1 : 0, rig.World.Audio.VoiceCount);
    }

    /// <summary>
    /// Half the clip is left at 0.5 s and takes 1 s at half pitch, which moves the end from 1.0 to
    /// 1.5. The checks fall at 1.4 and 1.6.
    /// </summary>
    [Fact]
    public void ChangingPitchWhilePlayingMovesTheEnd()
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("step", 1f);
        rig.Source.Play();
        rig.Step(0.5f);
        rig.Source.Pitch = 0.5f; // the half left now takes a second
        rig.Step(0.9f);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(0.5f, rig.Device.Pitches[1]);
        rig.Step(0.2f);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal([1], rig.Device.Stopped);
    }

    /// <summary>
    /// Five seconds cover many cycles of the 0.3 s clip, yet the device hears no stop until Stop is
    /// called, which takes effect without a step.
    /// </summary>
    [Fact]
    public void ALoopingSourcePlaysUntilStopped()
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("engine", 0.3f);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Step(5f);
        Assert.True(rig.Source.IsPlaying);
        Assert.Empty(rig.Device.Stopped);
        Assert.True(rig.Device.Played[0].Loop);
        rig.Source.Stop();
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal([1], rig.Device.Stopped);
    }

    /// <summary>
    /// The step sounds from 0 to 0.2, the first slash from 0 to 0.5 and the second from 0.3 to 0.8;
    /// the checks fall at 0.3, 0.6 and 0.9. IsPlaying covers one-shots as well as the source's own
    /// clip.
    /// </summary>
    [Fact]
    public void OneShotsOverlapTheClipAndEachOther()
    {
        using var rig = new AudioRig();
        var slash = AudioRig.Clip("slash", 0.5f);
        rig.Source.Clip = AudioRig.Clip("step", 0.2f);
        rig.Source.Volume = 0.8f;
        rig.Source.Play();
        rig.Source.PlayOneShot(slash, 0.5f);
        rig.Step(0.3f);
        rig.Source.PlayOneShot(slash);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(2, rig.World.Audio.VoiceCount); // the clip ended at 0.2; two slashes sound
        rig.Step(0.3f);
        Assert.True(rig.Source.IsPlaying); // the second slash, until 0.8
        rig.Step(0.3f);
        Assert.False(rig.Source.IsPlaying);

        // A one-shot's scale multiplies the source's volume: 0.8 * 0.5 = 0.4, and with no scale
        // given it stays 0.8.
        Assert.Equal([("step", 0.8f), ("slash", 0.4f), ("slash", 0.8f)], rig.Device.Played.Select(p => (p.Clip, p.Volume)));
        Assert.Equal([1, 2, 3], rig.Device.Stopped); // each voice ended once, in the order they ran out
        Assert.Empty(rig.Device.Sounding);
    }

    /// <summary>
    /// Voice 1 is "in", 2 the one-shot and 3 "out". The second Play stops voice 1 at once; voice 3
    /// runs from 0.2 to 0.7 and is over by the check at 0.8.
    /// </summary>
    [Fact]
    public void PlayCutsOffTheSourcesClipButNotItsOneShots()
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("in", 1f);
        rig.Source.Play();
        rig.Source.PlayOneShot(AudioRig.Clip("hit", 1f));
        rig.Step(0.2f);
        rig.Source.Clip = AudioRig.Clip("out", 0.5f);
        rig.Source.Play();
        Assert.Equal([1], rig.Device.Stopped);
        rig.Step(0.6f);
        Assert.True(rig.Source.IsPlaying); // the one-shot, to 1.0
        Assert.Equal([1, 3], rig.Device.Stopped);
    }

    /// <summary>
    /// Changes reach voices that already sound, one-shots included, and keep each one's scale: 0.6
    /// * 0.5 = 0.3. Volume is capped at 1.
    /// </summary>
    [Fact]
    public void VolumeAndMuteReachTheDevice()
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("step", 2f);
        rig.Source.Play();
        rig.Source.PlayOneShot(AudioRig.Clip("shot", 2f), 0.5f);
        rig.Source.Volume = 0.6f;
        Assert.Equal(0.6f, rig.Device.Volumes[1], 5);
        Assert.Equal(0.3f, rig.Device.Volumes[2], 5);
        rig.Source.Mute = true;
        Assert.Equal(0f, rig.Device.Volumes[1]);
        Assert.Equal(0f, rig.Device.Volumes[2]);
        Assert.True(rig.Source.IsPlaying); // a muted source plays on unheard
        rig.Source.Mute = false;
        rig.Source.Volume = 7f;
        Assert.Equal(1f, rig.Device.Volumes[1]);
    }

    /// <summary>
    /// Switching off stops the running voice immediately, even a looping one. While off, both Play
    /// and PlayOneShot are refused, so the device still has just the first sound.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnInactiveSourceIsSilencedAndPlaysNothing(bool deactivateObject)
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("loop", 1f);
        rig.Source.Loop = true;
        rig.Source.Play();
        if (deactivateObject) rig.Speaker.SetActive(false);
        else rig.Source.Enabled = false;
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal([1], rig.Device.Stopped);

        rig.Source.Play();
        rig.Source.PlayOneShot(AudioRig.Clip("shot", 1f));
        Assert.Single(rig.Device.Played);
        Assert.True(rig.Capture.Contains("AudioSource::Play: 'Speaker' is inactive or disabled"));
    }

    [Fact]
    public void PlayingWithoutAClipIsLoggedAndChangesNothing()
    {
        using var rig = new AudioRig();
        rig.Source.Play();
        rig.Source.PlayOneShot(null);
        Assert.False(rig.Source.IsPlaying);
        Assert.Empty(rig.Device.Played);
        Assert.True(rig.Capture.Contains("AudioSource::PlayOneShot: no clip on 'Speaker'"));
    }

    /// <summary>
    /// The old device is told to stop its voice, but the source keeps its playing time. The running
    /// sound is not started again on the new device, which is why the later Play is the single
    /// entry there.
    /// </summary>
    [Fact]
    public void ANewDeviceTakesOverWithoutCuttingTheGamesSounds()
    {
        using var rig = new AudioRig();
        rig.Source.Clip = AudioRig.Clip("step", 1f);
        rig.Source.Play();
        var next = new RecordingAudioBackend();
        rig.World.Audio.Backend = next;
        Assert.Equal([1], rig.Device.Stopped);
        Assert.True(rig.Source.IsPlaying);
        rig.Step(0.1f);
        Assert.True(next.Updates > 0);
        rig.Source.Play();
        Assert.Single(next.Played);
        Assert.Equal([1], rig.Device.Stopped); // the old device is not told again
    }
}
