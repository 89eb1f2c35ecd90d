/*
 * Loads, saves and clears one loadout, leaving the place of storage to the implementation.
 */
namespace VaskKrevlin.Game.Backend;

public interface IPlayerLoadoutRepository
{
    AccountLoadout Load();

    void Save(AccountLoadout loadout);

    void Clear();
}
