using Xunit.Abstractions;

namespace Pelorin.Engine.Tests.Audio;

/// <summary>Opens raylib's audio device (the ALSA null device under CI) and plays a second of sound.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class AudioDeviceTests
{
    private readonly ITestOutputHelper _out;

    public AudioDeviceTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_device_plays_a_second_and_reports_the_samples_played()
    {
        using var t = new HeadlessWorld();
        var mixer = t.Runtime.Audio;
        if (!mixer.OpenDevice())
        {
            _out.WriteLine("SKIPPED: no audio device could be opened here.");
            return;
        }
        try
        {
            Assert.True(mixer.HasDevice);
            var s = new SceneObject(t.Runtime, "tone").AddComponent<AudioSource>();
            s.Clip = Clips.Sine(440, 2);
            s.Play();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (mixer.PlayedSamples < Clips.Rate && watch.Elapsed < TimeSpan.FromSeconds(4))
            {
                t.Runtime.RunFrame(1f / 60f);
                Thread.Sleep(10);
            }
            _out.WriteLine($"played {mixer.PlayedSamples} frames in {watch.ElapsedMilliseconds} ms, queued {mixer.QueuedFrames}");
            Assert.True(mixer.PlayedSamples >= Clips.Rate, "a second was pulled by the device");
            Assert.True(mixer.PlayedSamples <= mixer.MixedSamples, "never more played than mixed");
            // The source reports what has been heard: the mixed position less the queue, i.e. the played time.
            Assert.Equal((float)mixer.PlayedTime, s.Time, 1);
            Assert.True(mixer.QueuedFrames <= 8192);
        }
        finally
        {
            mixer.CloseDevice();
        }
        Assert.False(mixer.HasDevice);
    }
}
