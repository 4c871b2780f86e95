/*
 * Checks what the mixer writes to its buffer, and how the sources feeding it keep their position,
 * play state and place in the mixer's list. Each test has a headless world of its own. Some call
 * Mix directly, which moves a playing source on by exactly the frames asked for; others step a
 * HeadlessHost, where a step is a 60th of a second, to watch clips run, wrap or end over time.
 */
namespace Pelorin.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Puts each source on a scene object of its own and leaves Play to the caller, so a test can
    /// set pitch, loop or position first.
    /// </summary>
    private static AudioSource Source(EngineRuntime rt, AudioClip clip, float volume = 1f, string name = "src")
    {
        var s = new SceneObject(rt, name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 1f, 1f, 0.7f)]     // sums
    [InlineData(0.7f, 0.6f, 1f, 1f, 1f)]       // clamps above
    [InlineData(-0.7f, -0.6f, 1f, 1f, -1f)]    // clamps below
    [InlineData(0.4f, 0.4f, 0.5f, 1f, 0.6f)]   // source volume
    [InlineData(0.4f, 0.4f, 1f, 0.5f, 0.4f)]   // master volume
    public void Sources_sum_and_the_output_is_clamped(float a, float b, float volumeB, float master, float expected)
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        Source(rt, Clips.Constant(a, 1), 1f, "a").Play();
        // The second clip is stereo. With its volume at 0.5 the sum is 0.4 + 0.4 * 0.5 = 0.6; with
        // the master at 0.5 it is (0.4 + 0.4) * 0.5 = 0.4.
        Source(rt, Clips.Constant(b, 1, channels: 2), volumeB, "b").Play();
        rt.Audio.Volume = master;
        var buf = new float[256 * 2];
        rt.Audio.Mix(buf, 256);
        // Covers all 512 interleaved values, so both output channels must carry the full sum.
        Assert.All(buf, v => Assert.Equal(expected, v, 4));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void Pitch_scales_the_duration(float pitch, float seconds)
    {
        using var t = new HeadlessWorld();
        var host = new HeadlessHost(t.Runtime);
        var s = Source(t.Runtime, Clips.Sine(440, 1));
        s.Pitch = pitch;
        s.Play();
        // Stops three frames short of the end, then goes one past it. At pitch 2 the 1 s clip
        // lasts 30 frames: 27 steps leave it playing and 31 finish it.
        host.Step((int)(seconds * 60) - 3);
        Assert.True(s.IsPlaying, "still playing just before the end");
        host.Step(4);
        Assert.False(s.IsPlaying, "finished just after the end");
        // A clip that runs out also rewinds its source to the start.
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void Pitch_zero_holds_the_position_in_silence()
    {
        using var t = new HeadlessWorld();
        var s = Source(t.Runtime, Clips.Constant(0.5f, 1));
        s.Play();
        s.Pitch = 0;
        var buf = new float[200];
        t.Runtime.Audio.Mix(buf, 100);
        // The clip is a constant 0.5, so zeros show that the held sample is not repeated into the
        // output.
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.Equal(0, s.TimeSamples);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing()
    {
        using var t = new HeadlessWorld();
        var host = new HeadlessHost(t.Runtime);
        var s = Source(t.Runtime, Clips.Sine(440, 1));
        s.Loop = true;
        s.Play();
        // 75 frames are 1.25 s, one whole pass of the 1 s clip and 0.25 s of the next.
        host.Step(75);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 2);
    }

    [Fact]
    public void Seek_pause_stop_and_play_move_the_position_as_expected()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        var clip = Clips.Ramp(Clips.Rate);
        var s = Source(rt, clip);
        // Room for one stereo frame, so each Mix into it moves the source by a single sample
        // frame, as from 22050 to 22051 below.
        var one = new float[2];

        s.Time = 0.5f;
        Assert.Equal(22050, s.TimeSamples);
        s.Play();
        rt.Audio.Mix(one, 1);
        Assert.Equal(clip.Samples[22050], one[0], 5);                    // plays from the seek
        Assert.Equal(22051, s.TimeSamples);

        s.Pause();
        rt.Audio.Mix(new float[200], 100);
        Assert.Equal(22051, s.TimeSamples);                              // paused keeps its place
        Assert.False(s.IsPlaying);
        s.UnPause();
        // The same 100 frames that changed nothing while paused now count: 22051 + 100 = 22151.
        rt.Audio.Mix(new float[200], 100);
        Assert.Equal(22151, s.TimeSamples);

        s.Stop();                                                        // stop rewinds
        Assert.Equal(0, s.TimeSamples);
        s.Time = 0.25f;                                                  // seek while stopped, then play
        s.Play();
        rt.Audio.Mix(one, 1);
        // 0.25 s at 44100 Hz is frame 11025, so Play starts from a seek made while stopped instead
        // of rewinding it.
        Assert.Equal(clip.Samples[11025], one[0], 5);

        s.TimeSamples = 10_000_000;                                      // clamped into the clip
        Assert.Equal(clip.FrameCount - 1, s.TimeSamples);
    }

    [Fact]
    public void Mixer_pause_holds_every_source_and_silences_the_output()
    {
        using var t = new HeadlessWorld();
        var host = new HeadlessHost(t.Runtime);
        var s = Source(t.Runtime, Clips.Constant(0.5f, 2));
        s.Play();
        host.Step(30);
        int at = s.TimeSamples;
        // The listener and the mixer share one pause state: it is set here through the listener
        // and cleared below through the mixer.
        t.Runtime.AudioListener.Pause = true;
        Assert.True(t.Runtime.Audio.Paused);
        host.Step(30);
        Assert.Equal(at, s.TimeSamples);
        var out1 = new float[64];
        t.Runtime.Audio.GetOutputData(out1, 0);
        Assert.All(out1, v => Assert.Equal(0f, v));
        t.Runtime.Audio.Paused = false;
        host.Step(30);
        Assert.True(s.TimeSamples > at);
    }

    [Fact]
    public void Null_sink_consumes_one_frame_of_samples_per_frame()
    {
        using var t = new HeadlessWorld();
        var host = new HeadlessHost(t.Runtime);
        var s = Source(t.Runtime, Clips.Sine(440, 3));
        s.Play();
        host.Step(60);
        // 60 frames of 735 samples make 44100. Nothing stays queued, so the played count equals
        // what was mixed.
        Assert.Equal(44100, t.Runtime.Audio.PlayedSamples);
        Assert.Equal(0, t.Runtime.Audio.QueuedFrames);
        Assert.Equal(1f, s.Time, 3);
        Assert.False(t.Runtime.Audio.HasDevice);
    }

    [Fact]
    public void One_shots_sound_over_the_source_and_end_by_themselves()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        var host = new HeadlessHost(rt);
        var s = new SceneObject(rt, "pool").AddComponent<AudioSource>();
        s.Volume = 0.5f;
        s.PlayOneShot(Clips.Constant(0.8f, 0.1f), 0.5f);
        s.PlayOneShot(Clips.Constant(0.8f, 0.2f));
        // IsPlaying does not count one-shots; ActiveOneShots does.
        Assert.False(s.IsPlaying);
        var buf = new float[2];
        rt.Audio.Mix(buf, 1);
        // Each one-shot is scaled by the source volume and its own: 0.2 + 0.4 = 0.6.
        Assert.Equal(0.8f * 0.5f * 0.5f + 0.8f * 0.5f, buf[0], 4);
        // Nine frames are 0.15 s, past the 0.1 s clip but inside the 0.2 s one.
        host.Step(9);
        Assert.Equal(1, s.ActiveOneShots);
        host.Step(10);
        Assert.Equal(0, s.ActiveOneShots);

        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++) s.PlayOneShot(Clips.Constant(0.1f, 1));
        Assert.Equal(AudioSource.MaxOneShots, s.ActiveOneShots);        // the oldest are replaced
    }

    [Fact]
    public void A_disabled_source_stops_and_leaves_the_mixer()
    {
        using var t = new HeadlessWorld();
        var s = Source(t.Runtime, Clips.Constant(0.5f, 1));
        s.Play();
        Assert.Contains(s, t.Runtime.Audio.Sources);
        // Deactivates the object, not the component. No frame runs before the asserts, so the
        // source must leave the mixer within this call.
        s.SceneObject.SetActive(false);
        Assert.DoesNotContain(s, t.Runtime.Audio.Sources);
        Assert.False(s.IsPlaying);
    }
}
