using Pelorin.Content;
using Pelorin.Engine;
using LevelData = Pelorin.Content.CatalogueRecords.LevelData;

namespace Pelorin.Import;

/// <summary>The song a run opens instead of the stored one (the MIDI sample scene's). A runtime service.</summary>
public sealed record SongChoice(int Id);

/// <summary>The MIDI file the sample scene plays (--midi). A runtime service.</summary>
public sealed record MidiSampleFile(string Path);

/// <summary>The command line's imports and the MIDI sample.</summary>
public static class ImportCommand
{
    public const string TAG = nameof(ImportCommand);

    public const int Refused = 2;

    /// <summary>--import FILE: imports the file, prints one line and gives the exit code (0, 2 for a refused
    /// file, 1 when the song could not be saved).</summary>
    public static int Run(EngineRuntime runtime, string file, TextWriter output)
    {
        var queue = ImportQueue.For(runtime);
        var job = queue.Add(file);
        while (!job.Done)
        {
            // The worker posts its result to the main thread: run the posted work here until it comes.
            queue.WaitIdle(TimeSpan.FromMilliseconds(50));
            runtime.RunFrame(1f / 60f);
        }
        if (job.Result is { } song)
        {
            output.WriteLine($"imported song {song.Level.id}: {song.Level.name} ({song.LaneNotes} notes, difficulty {song.Level.complexity})");
            return 0;
        }
        output.WriteLine($"{Path.GetFileName(file)} was not imported: {job.Error}");
        return job.Error != null && job.Error.StartsWith("the song could not be saved", StringComparison.Ordinal) ? 1 : Refused;
    }

    /// <summary>The MIDI sample's song: the file's notes charted as an import would, its music synthesised into
    /// the songs folder as <c>my_sample.wav</c>; kept in memory only.</summary>
    public static LevelData Sample(EngineRuntime runtime, string midiPath)
    {
        var level = SongImporter.Sample(midiPath, runtime.App.DataPath);
        LocalSongs.For(runtime).SetSample(level);
        runtime.Services.Set(new SongChoice(LocalSongs.SampleId));
        return level;
    }
}
