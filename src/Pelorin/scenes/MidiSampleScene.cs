using Pelorin.Engine;
using Pelorin.Import;

namespace Pelorin.Scenes;

/// <summary>The song-file reader's sample: plays tiles from the MIDI file given with --midi, without importing
/// it. The notes are charted and synthesised as an import of that file would be, then the game scene opens on
/// them; a file that cannot be played says why and opens the menu.</summary>
public static class MidiSampleScene
{
    public const string TAG = nameof(MidiSampleScene);
    public const string Name = "MidiSample";

    public static void Build(EngineRuntime runtime)
    {
        new SceneObject(runtime, "MidiSample").AddComponent<Starter>();
    }

    private sealed class Starter : Component
    {
        protected override void Start()
        {
            var runtime = SceneObject.Runtime;
            var path = runtime.Services.TryGet<MidiSampleFile>()?.Path;
            string next = GameScene.Name;
            try
            {
                if (path == null) throw new ImportRefusedException("import.no_midi");
                var level = ImportCommand.Sample(runtime, path);
                EngineConsole.Log($"MIDI sample: {level.name}, {level.notes.Count} notes at {level.bpm} bpm");
            }
            catch (Exception e) when (e is ImportRefusedException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Pelorin: the MIDI sample cannot play {path}: {e.Message}");
                next = MainScene.Name;
            }
            runtime.Scenes.Load(next);
        }
    }
}
