using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Catalogue;

/// <summary>Makes sure a song's files are on the device (audio and pack: there already, copied out of the package,
/// else downloaded), in the background. The task manager provides it as a service of its runtime.</summary>
public interface ISongFileChecks
{
    void Check(LevelData level);
}
