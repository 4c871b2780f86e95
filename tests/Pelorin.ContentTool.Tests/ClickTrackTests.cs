using Pelorin.Engine;
using Pelorin.Content;

namespace Pelorin.ContentTool.Tests;

public class ClickTrackTests
{
    [Fact]
    public void The_click_track_is_written_alone_and_its_clicks_start_on_the_beats_the_calibration_reads()
    {
        using var dir = new TempDir();
        var r = Tool.Run("click-track", "--assets", dir.Path);
        Assert.Equal(0, r.Code);
        Assert.Equal(new[] { "Audio/" + CalibrationTrack.Source + ".ogg" }, dir.Files());

        var clip = AudioClip.FromOggFile(dir["Audio/" + CalibrationTrack.Source + ".ogg"])!;
        Assert.Equal(CalibrationTrack.Length, clip.Length, 1);
        // Onsets (the encoder smears a few milliseconds of pre-echo ahead of each): the first sample of each run of sound after a silence, against the beat times.
        var onsets = new List<double>();
        int quiet = clip.SampleRate;
        for (int i = 0; i < clip.FrameCount; i++)
        {
            float s = MathF.Abs(clip.Samples[i * clip.Channels]);
            if (s > 0.2f && quiet > clip.SampleRate / 10) onsets.Add((double)i / clip.SampleRate);
            quiet = s > 0.2f ? 0 : quiet + 1;
        }
        Assert.Equal(CalibrationTrack.Beats, onsets.Count);
        for (int n = 0; n < onsets.Count; n++) Assert.InRange(onsets[n] - CalibrationTrack.BeatTime(n), -0.003, 0.003);
    }
}
