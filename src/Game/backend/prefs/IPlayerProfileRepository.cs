/*
 * Contract for the local profile and player id; the caller of Load supplies the value for each
 * missing field.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Backend;

public interface IPlayerProfileRepository
{
    string GetOrCreatePlayerId();

    PlayerProfileSnapshot Load(string fallbackDisplayName, string fallbackIconId, string fallbackBorderId, string fallbackRankId);

    void Save(PlayerProfileSnapshot snapshot);
}
