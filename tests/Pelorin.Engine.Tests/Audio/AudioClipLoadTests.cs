using System.Collections;

namespace Pelorin.Engine.Tests.Audio;

public sealed class AudioClipLoadTests
{
    private sealed class Host : Component { }

    [Fact]
    public void A_file_decodes_off_the_main_thread_into_the_same_samples_and_a_routine_waits_for_it()
    {
        using var t = new HeadlessWorld();
        var ogg = OggPlaybackTests.MakeOgg(t.Dir, 2f);
        var expected = AudioClip.FromOggFile(ogg)!;
        // One array for the samples: no gathered chunks copied together at the end.
        Assert.Equal(expected.FrameCount * expected.Channels, expected.Samples.Length);

        var host = new SceneObject(t.Runtime, "host").AddComponent<Host>();
        var load = AudioClip.LoadAsync(ogg);
        int completedOnThread = -1;
        load.Completed += _ => completedOnThread = Environment.CurrentManagedThreadId;
        AudioClip? seen = null;
        host.StartRoutine(WaitFor(load, c => seen = c));
        Assert.True(new HeadlessHost(t.Runtime).RunUntil(() => seen != null && completedOnThread >= 0, TimeSpan.FromSeconds(10)));

        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);
        Assert.Equal("tone", seen!.Name);
        Assert.Equal(expected.Channels, seen.Channels);
        Assert.Equal(expected.SampleRate, seen.SampleRate);
        Assert.Equal(expected.Samples, seen.Samples);
        Assert.Equal(1f, load.Progress);
    }

    private static IEnumerator WaitFor(AudioClipLoad load, Action<AudioClip?> done)
    {
        yield return load;
        done(load.Clip);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not vorbis")]
    [InlineData("cut in half")]
    public void A_bad_file_ends_the_load_with_no_clip_or_a_shorter_one_and_never_throws(string kind)
    {
        using var t = new HeadlessWorld();
        var path = Path.Combine(t.Dir, "bad.ogg");
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "not vorbis": File.WriteAllText(path, "OggS but not really, just text"); break;
            case "cut in half":
                var bytes = File.ReadAllBytes(OggPlaybackTests.MakeOgg(t.Dir, 10f));
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
        }
        var clip = AudioClip.LoadAsync(path).Wait(TimeSpan.FromSeconds(10));
        if (kind == "cut in half")
        {
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 2f, 9f);
            Assert.Equal(clip.FrameCount * clip.Channels, clip.Samples.Length);
        }
        else
        {
            Assert.Null(clip);
        }
    }
}
