namespace VaskKrevlin.Game.Match;

// Balls and paddles of the match: made from templates, given their sides and handed to the local bootstrap.
public sealed partial class RuntimeCompositionCoordinator
{
    public const string MissingBootstrapError = "Data-only matches require a local network bootstrap.";
    public const string ConfigureFailedError = "The match could not configure its data-only simulation.";
    public const string NotDataOnlyError = "Authoritative non-tutorial matches must use data-only simulation.";

    /// <summary>Makes sure the runtime actors exist for the current mode; true when it created any.</summary>
    public bool EnsureRuntimeActors() => false;

    /// <summary>The primary ball, the bottom paddle, the opponent's paddle and, for two balls, the second ball exist.</summary>
    public bool HasRequiredActors() => false;

    public bool ConfigureLocalNetworkSimulation()
    {
        if (vaskKrevlinManager == null)
        {
            return false;
        }

        if (vaskKrevlinManager.LocalNetworkBootstrap == null)
        {
            VaskKrevlin.Engine.Log.Error(MissingBootstrapError);
            return false;
        }

        return false;
    }

    public void BeginMatchPresentation()
    {
    }

    public void EndMatchPresentation()
    {
    }

    public void InitialiseLocalPaddles(bool online)
    {
    }

    public void ConfigureBallAvailability()
    {
    }

    public void ReturnBallsToHome()
    {
    }

    public void ReleaseBattleVisuals()
    {
    }
}
