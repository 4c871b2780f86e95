using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Menu;
using Utils;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Gameplay;

// The songs the end panel suggests.
public sealed partial class GameManager
{
    /// <summary>The end panel's song list: up to five songs other than the one just played, those still short of
    /// three stars first in catalogue order, then three-star songs at random.</summary>
    public sealed class WinDataProvider : MenuManager.IDataProvider
    {
        public const int Count = 5;

        private readonly int _current = -1;
        private readonly Random _random;
        private readonly SettingsStore _settings;

        public WinDataProvider(int currentLevel) : this(currentLevel, Random.Shared) { }

        /// <summary>Stars are read from <paramref name="settings"/>, else from the settings of the runtime it is made in.</summary>
        public WinDataProvider(int currentLevel, Random random, SettingsStore? settings = null)
        {
            _current = currentLevel;
            _settings = settings ?? EngineRuntime.Current.Settings;
            _random = random;
        }

        public string EventPrefix => "completion";

        public List<LevelData> GetData()
        {
            var result = new List<LevelData>(Count);
            var levels = JsonHandler.Instance.GetData()?.levels;
            if (levels == null) return result;
            var reserve = new List<LevelData>();
            foreach (var level in levels)
            {
                if (result.Count >= Count) break;
                if (level.id == _current) continue;
                int stars = Common.GetStarCount(_settings.GetFloat(Prefs.LEVEL_PROGRESS_X.FormatWith(level.id), 0f));
                if (stars < 3) result.Add(level);
                else reserve.Add(level);
            }
            while (result.Count < Count && reserve.Count > 0)
            {
                int i = _random.Next(reserve.Count);
                result.Add(reserve[i]);
                reserve.RemoveAt(i);
            }
            return result;
        }
    }

    /// <summary>Gives the end panel's list this run's suggestions (built when the panel first shows).</summary>
    private void SuggestSongs()
    {
        var menu = buttonsPanel?.GetComponentInChildren<MenuManager>(true);
        menu?.SetDataProvided(new WinDataProvider(currentLevelId, RandomFor("suggestions"), Runtime.Settings));
    }
}
