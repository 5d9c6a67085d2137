using Gravewick.Engine;

namespace Gravewick.Game.Flow;

/// <summary>
/// The stored values that only ever go up: story progress, the survival record of each difficulty
/// with its kill count, the maximum health the rewards raised and the first-launch flag. Declared on the store
/// so that two copies of the game sharing one settings file can never lower them for each other.
/// </summary>
public static class SavedRecords
{
    public static void Declare(SettingsStore _settings)
    {
        _settings.KeepHighest("LevelsCompleted");
        // One survival record a difficulty, each time with the kill count of the same run.
        foreach (var level in Difficulty.Table)
        {
            _settings.KeepHighest(level.BestTimeKey, level.MaxKillsKey);
        }

        _settings.KeepHighest("MaxHealth");
        _settings.KeepHighest("First");
    }
}
