namespace Pelorin.Engine.Tests.Audio;

/// <summary>What the outputs count as heard, against a wall clock moved by hand: the paced null output, a
/// scripted device that plays at a given pace (or stalls), and the fixed-step sink of headless runs.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class OutputTimingTests
{
    /// <summary>A device that asks for <see cref="Speed"/> × the sample rate per second of the manual clock and
    /// plays what it was given of that (the rest is silence), as raylib's callback does.</summary>
    private sealed class ScriptedDevice : IAudioOutput
    {
        private readonly ManualTimeSource _clock;
        private double _last, _requested, _played;
        private long _written;
        public double Speed = 1;
        public bool Disposed;

        public ScriptedDevice(ManualTimeSource clock)
        {
            _clock = clock;
            _last = clock.Seconds;
        }

        public string Name => "scripted device";
        public bool IsDevice => true;
        public long RequestedFrames { get { Pull(); return (long)_requested; } }
        public long PlayedFrames { get { Pull(); return (long)_played; } }
        public int FramesWanted(float deltaTime) { Pull(); return (int)Math.Max(0, 2048 - (_written - (long)_played)); }
        public void Write(ReadOnlySpan<float> stereo) => _written += stereo.Length / 2;
        public void Dispose() => Disposed = true;

        private void Pull()
        {
            double ask = (_clock.Seconds - _last) * Speed * AudioMixer.DefaultSampleRate;
            _last = _clock.Seconds;
            _requested += ask;
            _played = Math.Min(_written, _played + ask);
        }
    }

    private static (AudioMixer mixer, ManualTimeSource clock) PacedMixer()
    {
        var clock = new ManualTimeSource { Seconds = 100 };
        var mixer = new AudioMixer { RealTime = clock };
        mixer.UsePacedOutput();
        return (mixer, clock);
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds of the manual clock for <paramref name="seconds"/>.</summary>
    private static void Play(AudioMixer mixer, ManualTimeSource clock, double seconds, double frame = 1.0 / 60)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame)
        {
            clock.Advance(frame);
            mixer.BeginFrame((float)frame);
            mixer.Update((float)frame);
        }
    }

    [Fact]
    public void The_paced_null_output_plays_at_the_sample_rate_and_a_stall_of_the_game_plays_silence_that_is_not_heard()
    {
        var (mixer, clock) = PacedMixer();
        Assert.True(mixer.IsPacedNull);
        Assert.False(mixer.HasDevice);
        Play(mixer, clock, 1.0);
        // Heard: a second of the wall clock, less nothing (the first write came after the first frame's time).
        Assert.InRange(mixer.PlayedSamples, 44100 - 800, 44100);
        Assert.InRange(mixer.QueuedFrames, 1, PacedNullAudioOutput.TargetFill);
        long before = mixer.PlayedSamples;
        clock.Advance(2.0);                                            // the game stalls: nothing is written
        Assert.Equal(mixer.MixedSamples, mixer.PlayedSamples);          // the queue played out, then silence
        Assert.True(mixer.PlayedSamples - before <= PacedNullAudioOutput.TargetFill);
        Play(mixer, clock, 0.5);
        Assert.InRange(mixer.PlayedSamples - before, 22050 - 800, 22050 + PacedNullAudioOutput.TargetFill);
    }

    [Fact]
    public void A_source_on_the_paced_output_is_heard_where_the_wall_clock_says_net_of_the_queue()
    {
        var clock = new ManualTimeSource { Seconds = 100 };
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        rt.Audio.RealTime = clock;
        rt.Audio.UsePacedOutput();
        var s = new SceneObject(rt, "song").AddComponent<AudioSource>();
        s.Clip = Clips.Sine(440, 5);
        s.Play();
        for (int i = 0; i < 120; i++)
        {
            clock.Advance(1.0 / 60);
            rt.RunFrame(1f / 60f);
            // What was mixed of the song is ahead of what is heard by exactly the queue.
            Assert.Equal((double)rt.Audio.PlayedSamples / 44100, s.HeardSeconds, 6);
        }
        clock.Advance(0.004);                                           // between frames the heard position moves on
        Assert.Equal((double)rt.Audio.PlayedSamples / 44100, s.HeardSeconds, 6);
        Assert.InRange(s.HeardSeconds, 2.0 - 0.02, 2.004);
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(0.98, false)]
    [InlineData(1.03, false)]
    [InlineData(2.75, true)]
    [InlineData(40.0, true)]
    public void A_device_is_replaced_by_the_paced_output_only_when_it_runs_faster_than_real_time(double speed, bool replaced)
    {
        var clock = new ManualTimeSource { Seconds = 10 };
        var mixer = new AudioMixer { RealTime = clock };
        var device = new ScriptedDevice(clock) { Speed = speed };
        mixer.SwitchOutput(device);
        using var capture = new ConsoleCapture();
        Play(mixer, clock, 1.05);
        Assert.Equal(replaced, mixer.IsPacedNull);
        Assert.Equal(replaced, device.Disposed);
        Assert.Equal(replaced, capture.Lines.Any(l => l.line.Contains("does not play in real time")));
        // The timeline goes on: what was mixed before counts as played, nothing is heard twice.
        long played = mixer.PlayedSamples;
        Play(mixer, clock, 0.5);
        Assert.True(mixer.PlayedSamples >= played);
        Assert.InRange(mixer.PlayedSamples - played, 22050 - 800, 22050 * speed + 2048);
    }

    [Fact]
    public void Stalls_of_the_game_and_of_a_real_device_never_replace_it()
    {
        var clock = new ManualTimeSource { Seconds = 10 };
        var mixer = new AudioMixer { RealTime = clock };
        var device = new ScriptedDevice(clock);
        mixer.SwitchOutput(device);
        foreach (var stall in new[] { 0.1, 0.3, 0.5, 1.0, 2.0 })
        {
            Play(mixer, clock, 0.7);
            clock.Advance(stall);                                       // the game stalls
            Play(mixer, clock, 0.7);
            device.Speed = 0;                                           // the device stalls
            Play(mixer, clock, stall);
            device.Speed = 1;
        }
        Assert.True(mixer.HasDevice);
        Assert.False(device.Disposed);
    }

    [Fact]
    public void In_a_fixed_step_frame_the_frames_time_is_heard_before_its_samples_are_mixed()
    {
        using var t = new HeadlessWorld();
        var host = new HeadlessHost(t.Runtime);
        var s = new SceneObject(t.Runtime, "song").AddComponent<AudioSource>();
        s.Clip = Clips.Sine(440, 3);
        s.Play();
        host.Step(30);
        double heardDuringFrame = -1;
        var probe = new SceneObject(t.Runtime, "probe").AddComponent<Probe>();
        probe.OnUpdate = () => heardDuringFrame = s.HeardSeconds;
        host.Step();
        // Inside frame 31 the song is heard at 31 frames, though only 30 frames of it were mixed yet.
        Assert.Equal(31.0 / 60, heardDuringFrame, 4);
        Assert.Equal(31.0 / 60, s.HeardSeconds, 4);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }
}
