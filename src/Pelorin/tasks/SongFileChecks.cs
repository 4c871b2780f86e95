using Pelorin.Catalogue;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Tasks;

/// <summary>The song-file checks of a runtime: a validation task for each song, queued first.</summary>
internal sealed class SongFileChecks(TaskManager manager) : ISongFileChecks
{
    public const string TAG = nameof(SongFileChecks);

    public TaskManager Manager => manager;

    public void Check(LevelData level) => manager.AddTask(new ValidatePackTask(level).WithPriority(Priority.ExtraHight));
}
