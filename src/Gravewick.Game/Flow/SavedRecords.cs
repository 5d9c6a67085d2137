using Gravewick.Engine;

namespace Gravewick.Game.Flow;

/// <summary>
/// The stored values that only ever go up: story progress, the survival record with its kill
/// count, the maximum health the rewards raised and the first-launch flag. Declared on the store
/// so that two copies of the game sharing one settings file can never lower them for each other.
/// </summary>
public static class SavedRecords
{
    public static void Declare(SettingsStore _settings)
    {
        _settings.KeepHighest("LevelsCompleted");
        _settings.KeepHighest("BestTime", "MaxKills");
        _settings.KeepHighest("MaxHealth");
        _settings.KeepHighest("First");
    }
}
