/*
 * Plays the end of a match as one routine. ShowGameOver stops a running sequence, resolves the
 * takeover material and resets the shader values, then starts the routine that fills in the texts,
 * plays the sounds, sweeps the takeover and reveals the buttons. The four shader values live in
 * fields, and ApplyShaderValues copies them to the material together, so the setters and the
 * routine share one path. The material has to be resolved before the routine starts, since without
 * one the values are stored but not drawn.
 */
using System.Collections;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Ends every match: the result and state lines, the victory or defeat stinger and music, a full-screen takeover
/// in the winner's colour, then the panel's buttons. Runs on unscaled time, so it plays under a paused game.
/// </summary>
public sealed class GameOverPanelController : Component, IGameOverScreen
{
    public const string DominanceProperty = "_Dominance";
    public const string TakeoverProgressProperty = "_TakeoverProgress";
    public const string TakeoverDirectionProperty = "_TakeoverDirection";
    public const string BurstProperty = "_Burst";

    public VaskKrevlinManager? vaskKrevlinManager;
    public GameObject? gameOverRoot;
    public TextLabel? stateText;
    public TextLabel? gameResultText;

    /// <summary>Back to the ranked hub; shown only after an online match in a game that has one.</summary>
    public GameObject? rankedLobbyButton;

    /// <summary>Hidden during the takeover and shown after it.</summary>
    public GameObject[] controlsToRevealAfterTakeover = [];
    public Graphic? takeoverGraphic;
    public IMaterialAddressSource? materialSource;
    public string? takeoverSourceMaterialAddress;

    /// <summary>Seconds of the takeover sweep.</summary>
    public float takeoverDuration = 3f;

    /// <summary>Real-time seconds between the end of the sweep and the buttons.</summary>
    public float revealDelay = 0.25f;
    public AnimationCurve takeoverCurve = AnimationCurve.EaseInOut();
    public string winText = "Victory";
    public string loseText = "Defeat";
    public IScreenSounds? sfxAndUIAudioController;
    public MusicController? musicController;

    /// <summary>
    /// The material now being written to; null until PrepareTakeover finds one, and again after a
    /// failed lookup or on destroy.
    /// </summary>
    private Material? takeoverMaterial;
    /// <summary>
    /// Set directly or filled by the first successful address lookup. It wins over the address for
    /// as long as it is not null.
    /// </summary>
    private Material? resolvedTakeoverSourceMaterial;
    private Routine? takeoverRoutine;
    private float dominance = 0.5f;
    private float takeoverProgress;
    private float takeoverDirection;
    private float burst;

    /// <summary>
    /// Stays true through the reveal delay too, because the routine ends only after the buttons are
    /// back.
    /// </summary>
    public bool IsAnimating => takeoverRoutine is { IsRunning: true };

    public float TakeoverProgress => takeoverProgress;

    public float Burst => burst;

    public float Dominance => dominance;

    public float TakeoverDirection => takeoverDirection;

    /// <summary>Uses this material directly as the takeover source (a scene without an asset address).</summary>
    public void SetTakeoverSourceMaterial(Material? material) => resolvedTakeoverSourceMaterial = material;

    public void SetTakeoverSourceMaterialAddress(string? address)
    {
        takeoverSourceMaterialAddress = address;
        // Without this reset the material cached from the previous address would still win in
        // PrepareTakeover, and the new address would not be looked up.
        resolvedTakeoverSourceMaterial = null;
    }

    /// <summary>
    /// Keeps the address, so the next ShowGameOver loads from it again. A takeover already running
    /// keeps its material.
    /// </summary>
    public void ClearTakeoverSourceMaterial() => resolvedTakeoverSourceMaterial = null;

    public void SetTakeoverProgress(float value)
    {
        takeoverProgress = Math.Clamp(value, 0f, 1f);
        ApplyShaderValues();
    }

    public void SetDominance(float value)
    {
        dominance = Math.Clamp(value, 0f, 1f);
        ApplyShaderValues();
    }

    public void SetBurst(float value)
    {
        burst = Math.Clamp(value, 0f, 1f);
        ApplyShaderValues();
    }

    public void SetTakeoverDirection(float value)
    {
        // Stored as given, unlike the other three values, which are clamped to 0..1.
        takeoverDirection = value;
        ApplyShaderValues();
    }

    public void ShowGameOver(BrickFaction winningFaction, bool localPlayerWon)
    {
        // The old routine must stop first, or two sequences would write the same shader values and
        // toggle the same buttons.
        takeoverRoutine?.Stop();
        takeoverRoutine = null;
        ConfigureRankedLobbyButton();
        PrepareTakeover(winningFaction, localPlayerWon);
        // The routine also switches the root on, so when this object is inactive the call only
        // prepares the material and the ranked button.
        if (Scene != null && GameObject.ActiveInHierarchy)
        {
            takeoverRoutine = StartRoutine(GameOverRoutine(winningFaction, localPlayerWon));
        }
    }

    /// <summary>The result line for a mode and winner.</summary>
    public string ResolveResultText(BrickFaction winningFaction, bool localPlayerWon)
    {
        if (vaskKrevlinManager == null)
        {
            return winText;
        }

        // Two players at one screen are told which colour won, so Blue in LocalPvP gives "Azure
        // Wins!". Against the AI only localPlayerWon counts, and online the line carries the
        // winner's profile name.
        return vaskKrevlinManager.PlayerMode switch
        {
            PlayerMode.OnlinePvP => ResolveOnlineWinnerName(winningFaction) + " Wins!",
            PlayerMode.LocalPvP => winningFaction switch
            {
                BrickFaction.Blue => "Azure Wins!",
                BrickFaction.Red => "Crimson Wins!",
                _ => "Draw!",
            },
            PlayerMode.PvAI => localPlayerWon ? "You Win!" : "You Lose!",
            _ => winText,
        };
    }

    protected override void OnDestroy()
    {
        // The graphic is cleared only if it still shows this takeover material, so one assigned by
        // other code in the meantime is left in place.
        if (takeoverGraphic != null && takeoverMaterial != null && ReferenceEquals(takeoverGraphic.Material, takeoverMaterial))
        {
            takeoverGraphic.Material = null;
        }

        takeoverMaterial = null;
    }

    private string ResolveOnlineWinnerName(BrickFaction winningFaction)
    {
        var session = vaskKrevlinManager?.SessionController;
        if (session == null)
        {
            return "Player";
        }

        var config = session.SessionConfig;
        // Red is the top player's side and Blue the bottom player's.
        var identity = winningFaction == BrickFaction.Red ? config.TopPlayerIdentity : config.BottomPlayerIdentity;
        var name = identity.profile.displayName;
        // A blank profile name falls back to the same "Player" used without a session, so the line
        // does not begin with a bare " Wins!".
        return string.IsNullOrWhiteSpace(name) ? "Player" : name!;
    }

    // A game without a ranked hub (a typed server address, a relay code) has no lobby: the button would only go home beside Home.
    private void ConfigureRankedLobbyButton() =>
        rankedLobbyButton?.SetActive(vaskKrevlinManager != null && vaskKrevlinManager.PlayerMode == PlayerMode.OnlinePvP
            && vaskKrevlinManager.matchFlowCoordinator?.rankedPanelController != null);

    private void PrepareTakeover(BrickFaction winningFaction, bool localPlayerWon)
    {
        var source = resolvedTakeoverSourceMaterial;
        if (source == null && !string.IsNullOrWhiteSpace(takeoverSourceMaterialAddress))
        {
            source = materialSource?.GetMaterial(takeoverSourceMaterialAddress!);
            // The lookup result is kept, so the next match reuses it without asking the source
            // again.
            resolvedTakeoverSourceMaterial = source;
        }

        if (source == null)
        {
            // With no material, ApplyShaderValues does nothing, but ShowGameOver still starts the
            // routine: the texts, sounds and buttons appear without the coloured sweep.
            takeoverMaterial = null;
            if (takeoverGraphic != null)
            {
                takeoverGraphic.Material = null;
            }

            Log.Error("GameOverPanelController could not resolve a takeover material for address '" + takeoverSourceMaterialAddress + "'.");
            return;
        }

        // The material itself is written to: every graphic that shares it shows the takeover.
        takeoverMaterial = source;
        if (takeoverGraphic != null)
        {
            takeoverGraphic.Material = source;
        }

        // Dominance runs from 0 for a red win to 1 for a blue win; 0.5 favours neither.
        dominance = winningFaction switch
        {
            BrickFaction.Blue => 1f,
            BrickFaction.Red => 0f,
            _ => 0.5f,
        };
        takeoverDirection = localPlayerWon ? 0f : 1f;
        // Progress and burst go back to zero before the values are applied, because the shared
        // material may still hold the finished state of the last match.
        takeoverProgress = 0f;
        burst = 0f;
        ApplyShaderValues();
    }

    private void ApplyShaderValues()
    {
        if (takeoverMaterial == null)
        {
            return;
        }

        takeoverMaterial.SetFloat(DominanceProperty, dominance);
        takeoverMaterial.SetFloat(TakeoverProgressProperty, takeoverProgress);
        takeoverMaterial.SetFloat(TakeoverDirectionProperty, takeoverDirection);
        takeoverMaterial.SetFloat(BurstProperty, burst);
        // The graphic is marked dirty after the writes, so that it picks up the changed material
        // values.
        takeoverGraphic?.SetMaterialDirty();
    }

    /// <summary>
    /// Runs from the hidden panel to the revealed buttons, yielding once per frame during the
    /// sweep.
    /// </summary>
    private IEnumerator GameOverRoutine(BrickFaction winningFaction, bool localPlayerWon)
    {
        gameOverRoot?.SetActive(true);
        foreach (var control in controlsToRevealAfterTakeover)
        {
            control?.SetActive(false);
        }

        if (gameResultText != null)
        {
            gameResultText.Text = ResolveResultText(winningFaction, localPlayerWon);
        }

        var localPvP = vaskKrevlinManager != null && vaskKrevlinManager.PlayerMode == PlayerMode.LocalPvP;
        if (stateText != null)
        {
            // Both local players share the screen, so in LocalPvP the line reads as a win whatever
            // localPlayerWon says.
            stateText.Text = localPvP || localPlayerWon ? winText : loseText;
        }

        if (localPlayerWon)
        {
            sfxAndUIAudioController?.PlayVictoryStinger();
            musicController?.PlayWinMusic();
        }
        else
        {
            sfxAndUIAudioController?.PlayDefeatStinger();
            musicController?.PlayLoseMusic();
        }

        // The floor avoids dividing by zero: a zero or negative duration finishes the sweep as
        // soon as a frame takes a millisecond.
        var duration = MathF.Max(takeoverDuration, 0.001f);
        // The burst rises for one span, holds for one and falls for one. With a duration of 3 the
        // span is 0.9 s: full at 0.9, falling from 1.8, zero at 2.7, and zero for the remaining
        // 0.3 s.
        var burstSpan = MathF.Max(0.3f * duration, 0.001f);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            // The inner clamp keeps the last frame's overshoot out of the curve; the outer one
            // keeps a curve that overshoots from pushing progress outside 0..1.
            takeoverProgress = Math.Clamp(takeoverCurve.Evaluate(Math.Clamp(elapsed / duration, 0f, 1f)), 0f, 1f);
            burst = elapsed < burstSpan
                ? Math.Clamp(elapsed / burstSpan, 0f, 1f)
                : elapsed <= 2f * burstSpan ? 1f : Math.Clamp(1f - (elapsed - 2f * burstSpan) / burstSpan, 0f, 1f);
            ApplyShaderValues();
            yield return null;
        }

        // Forces the end state, since a custom curve need not finish at 1.
        takeoverProgress = 1f;
        burst = 0f;
        ApplyShaderValues();
        if (revealDelay > 0f)
        {
            yield return new WaitForSecondsRealtime(revealDelay);
        }

        foreach (var control in controlsToRevealAfterTakeover)
        {
            control?.SetActive(true);
        }

        // The loop above has just shown every listed control, the ranked button included, so its
        // rule has to be applied once more.
        ConfigureRankedLobbyButton();
        takeoverRoutine = null;
    }
}
