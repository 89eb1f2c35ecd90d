namespace VaskKrevlin.Game.Match;

/// <summary>A Warden steered by a human; it holds the player's input record while initialised.</summary>
public sealed class PlayerPaddle : Paddle
{
    private PlayerInputContext? inputContext;

    public PlayerInputContext? InputContext => inputContext;

    public void Init(PlayerInputContext playerInputContext)
    {
        inputContext = playerInputContext;
        Init();
    }

    public override void Deinit()
    {
        base.Deinit();
        inputContext = null;
    }

    /// <summary>Accepted for the online match; prediction lives in the session layer.</summary>
    public void SetClientPredictionEnabled(bool isEnabled)
    {
    }
}
