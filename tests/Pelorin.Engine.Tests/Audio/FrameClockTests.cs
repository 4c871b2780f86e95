/*
 * Drives AudioMixer.SyncFrameTime with 60 Hz host frames while a fake output reports how much it
 * has played. Small speed errors must be absorbed into the frame times, whereas a wildly fast
 * output must be ignored. Each loop advances the device before it asks the mixer for the frame
 * time, so the played count already covers that frame.
 */
namespace Pelorin.Engine.Tests.Audio;

/// <summary>The host's frame time against a device output that plays at a scripted rate.</summary>
[Collection("Engine")]
public sealed class FrameClockTests
{
    /// <summary>An output whose played count advances by <see cref="Speed"/> × host time, as a device clock would.</summary>
    private sealed class ScriptedDevice : IAudioOutput
    {
        /// <summary>
        /// Kept as a double so that the fraction of a frame left by each step adds up instead of
        /// being lost.
        /// </summary>
        private double _played;
        public double Speed = 1;
        public long PlayedFrames => (long)_played;
        public int FramesWanted(float deltaTime) => 0;
        public void Write(ReadOnlySpan<float> stereo) { }
        public void Advance(double seconds) => _played += seconds * Speed * AudioMixer.DefaultSampleRate;
        public void Dispose() { }
    }

    /// <summary>
    /// Over 600 frames, or 10 seconds, a speed of 0.98 plays 9.8 seconds and 1.03 plays 10.3.
    /// Uncorrected frame times would therefore end 0.2 or 0.3 seconds off, far outside the 20 ms
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(0.98)]
    [InlineData(1.03)]
    public void Frame_times_follow_a_device_that_runs_slightly_off(double speed)
    {
        var mixer = new AudioMixer();
        var device = new ScriptedDevice { Speed = speed };
        mixer.SwitchOutput(device);
        double game = 0;
        for (int i = 0; i < 600; i++)
        {
            device.Advance(1.0 / 60);
            game += mixer.SyncFrameTime(1f / 60f);
        }
        Assert.True(mixer.FrameTimeFollowsDevice);
        Assert.InRange(game - mixer.PlayedTime, -0.02, 0.02);              // within 20 ms after 10 s
    }

    [Fact]
    public void A_device_that_drains_far_faster_than_real_time_is_left_out_of_the_clock()
    {
        var mixer = new AudioMixer();
        var device = new ScriptedDevice { Speed = 4 };
        mixer.SwitchOutput(device);
        var lines = new List<string>();
        // Capture is static, so the finally block clears it; otherwise later tests would go on
        // writing into this list.
        EngineConsole.Capture = (_, line) => lines.Add(line);
        double game = 0;
        try
        {
            for (int i = 0; i < 600; i++)
            {
                device.Advance(1.0 / 60);
                game += mixer.SyncFrameTime(1f / 60f);
            }
        }
        finally
        {
            EngineConsole.Capture = null;
        }
        Assert.False(mixer.FrameTimeFollowsDevice);
        // The device plays about 40 seconds here, so a total near 10 shows that the game kept to
        // host time.
        Assert.InRange(game, 10.0, 11.0);
        Assert.Contains(lines, l => l.Contains("does not play in real time"));
    }

    [Fact]
    public void Without_a_device_or_while_paused_frame_time_is_untouched()
    {
        var mixer = new AudioMixer();
        Assert.Equal(0.016f, mixer.SyncFrameTime(0.016f));
        mixer.SwitchOutput(new ScriptedDevice { Speed = 0 });
        mixer.Paused = true;
        for (int i = 0; i < 100; i++) Assert.Equal(0.016f, mixer.SyncFrameTime(0.016f));
    }
}
