using System.Collections;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Runs first in the client scene: drops preference keys of earlier versions, applies the saved graphics
/// settings, fades the screen in from black and shows the version label.
/// </summary>
public sealed class ApplicationResolver : Component
{
    public const string VersionPrefix = "Vask Krevlin Beta ";

    public static readonly IReadOnlyList<string> DeprecatedKeys =
    [
        "vask.profile.displayName", "vask.profile.iconId", "vask.profile.borderId", "vask.profile.rankId",
        "vask.settings.masterVolume", "vask.settings.bgmVolume", "vask.settings.sfxVolume",
        "vask.settings.connectivityEnabled", "vask.settings.vfxEnabled", "vask.settings.electricityEnabled",
        "vask.settings.damageUiEnabled", "vask.settings.ballTrailEnabled", "vask.settings.particlesEnabled",
        "profile.nameIndex", "profile.iconIndex", "profile.borderIndex", "profile.lastPlayerMode",
        "profile.lastGameType", "proxy.playerId",
    ];

    /// <summary>The root canvas scaler; optional.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>Full-screen panel used for the fade-in; optional.</summary>
    public Image? fadePanel;

    /// <summary>Length of the fade-in, in seconds of scaled time (it stops while a local match is paused).</summary>
    public float fadeDuration = 1f;

    /// <summary>The version label; optional.</summary>
    public TextLabel? versionText;

    protected override void Awake()
    {
        PruneDeprecatedKeys();
        MobileGraphicsQualityController.ApplySavedPreset();
        BattleViewQualityController.Initialize();
        if (fadePanel != null)
        {
            fadePanel.GameObject.SetActive(true);
            fadePanel.Color = new Color(0f, 0f, 0f, 1f);
        }

        if (canvasScaler != null)
        {
            canvasScaler.MatchWidthOrHeight = 0.5f;
        }

        if (versionText != null)
        {
            versionText.Text = VersionPrefix + Application.Version;
        }

        // A routine runs to its first yield at once, so the first fade step belongs to the awake step itself.
        StartRoutine(FadeIn());
    }

    internal static void PruneDeprecatedKeys()
    {
        foreach (var key in DeprecatedKeys)
        {
            if (Prefs.HasKey(key))
            {
                Prefs.DeleteKey(key);
                Log.Info("Pruned stale DevicePrefs key: " + key);
            }
        }

        Prefs.Save();
    }

    private IEnumerator FadeIn()
    {
        var panel = fadePanel;
        if (panel == null)
        {
            yield break;
        }

        var elapsed = 0f;
        var start = panel.Color;
        while (true)
        {
            if (elapsed >= fadeDuration)
            {
                var c = panel.Color;
                panel.Color = new Color(c.R, c.G, c.B, 0f);
                panel.GameObject.SetActive(false);
                yield break;
            }

            elapsed += Time.DeltaTime;
            var t = fadeDuration > 0f ? Math.Clamp(elapsed / fadeDuration, 0f, 1f) : 1f;
            panel.Color = new Color(start.R, start.G, start.B, 1f - t);
            yield return null;
        }
    }
}
