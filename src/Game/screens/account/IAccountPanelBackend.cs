using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>What the account panels call: the two backend clients and the device's saved session.</summary>
public interface IAccountPanelBackend
{
    IAccountClient AccountClient { get; }

    IAccountAccessClient AccessClient { get; }

    IAuthSessionRepository SessionRepository { get; }
}
