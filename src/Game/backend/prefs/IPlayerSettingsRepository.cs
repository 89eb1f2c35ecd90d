/*
 * Loads and saves the settings as one whole snapshot, not field by field.
 */
namespace VaskKrevlin.Game.Backend;

public interface IPlayerSettingsRepository
{
    PlayerSettingsSnapshot Load();

    void Save(PlayerSettingsSnapshot snapshot);
}
