/*
 * Shows one player's packet interval as a text and a row of tinted bars during an online PvP
 * match. Snapshots arrive through the bridge's ConnectivityUpdated event and are stored; Refresh
 * then picks the player's slot and turns its interval into text, bar count and colour. The bridge
 * is listened to while the component is enabled, the session controller from Awake or
 * SetDependencies until OnDestroy. Any session state but InMatch discards the stored snapshot, so
 * re-enabling the view cannot bring an old figure back.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// One player's connection in an online match against a dedicated server: the packet interval the server
/// observes, in milliseconds, and up to six bars tinted from the excellent towards the poor colour.
/// </summary>
public sealed class ConnectivityIndicatorView : Component
{
    public enum PlayerTarget : byte
    {
        Local = 0,
        Remote = 1,
    }

    /// <summary>
    /// Fully lit bars end here: 50 and 51 ms both give six bars, 52 ms gives five.
    /// </summary>
    public const ushort ExcellentThresholdMilliseconds = 51;
    public const ushort OfflineThresholdMilliseconds = 500;
    public const int MaximumBars = 6;
    /// <summary>
    /// Lies above the offline threshold, so BarCount returns 0 for it without a check of its own.
    /// </summary>
    public const ushort NoFigure = ushort.MaxValue;

    public NetworkSessionController? sessionController;
    public IDedicatedMatchEvents? dedicatedSessionBridge;

    /// <summary>Whose figure this indicator shows.</summary>
    public PlayerTarget playerTarget = PlayerTarget.Local;
    public TextLabel? latencyText;
    public Image? connectivityBackground;

    /// <summary>From the first bar to the last.</summary>
    public Graphic?[] bars = [];
    public Color excellentColor = new(1f, 1f, 1f, 0.35f);
    public Color poorColor = new(1f, 0f, 0f, 1f);
    public Color inactiveBarColor = new(0f, 0f, 0f, 0f);

    private NetworkConnectivitySnapshot latestSnapshot;
    /// <summary>
    /// Kept apart from the snapshot because a default snapshot does not tell whether one has
    /// arrived.
    /// </summary>
    private bool hasSnapshot;
    /// <summary>
    /// The bridge the handler is attached to, held separately so that unsubscribing reaches the
    /// same object even if the public field has changed since.
    /// </summary>
    private IDedicatedMatchEvents? subscribedBridge;
    private NetworkSessionController? watchedController;

    public bool HasSnapshot => hasSnapshot;

    public NetworkConnectivitySnapshot LatestSnapshot => latestSnapshot;

    /// <summary>Whether the figure is on screen.</summary>
    public bool IsShowing => latencyText != null ? latencyText.GameObject.ActiveSelf : connectivityBackground?.GameObject.ActiveSelf ?? false;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        dedicatedSessionBridge = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedSessionBridge);
        WatchSession();
        ApplyUnavailable();
    }

    protected override void OnEnable()
    {
        // The null check on subscribedBridge stops a second call from attaching the handler twice,
        // which would refresh twice per snapshot.
        if (dedicatedSessionBridge != null && subscribedBridge == null)
        {
            subscribedBridge = dedicatedSessionBridge;
            subscribedBridge.ConnectivityUpdated += HandleConnectivityUpdated;
        }

        if (hasSnapshot)
        {
            Refresh();
        }
        else
        {
            ApplyUnavailable();
        }
    }

    protected override void OnDisable()
    {
        if (subscribedBridge != null)
        {
            subscribedBridge.ConnectivityUpdated -= HandleConnectivityUpdated;
            subscribedBridge = null;
        }
    }

    protected override void OnDestroy()
    {
        if (watchedController != null)
        {
            watchedController.SessionStateChanged -= HandleSessionStateChanged;
            watchedController = null;
        }
    }

    /// <summary>
    /// Detaches from the old objects before the fields change, then attaches to the new ones. The
    /// enabled state is read first, and a disabled view leaves the bridge subscription to its next
    /// OnEnable.
    /// </summary>
    public void SetDependencies(NetworkSessionController? controller, IDedicatedMatchEvents? bridge)
    {
        var enabled = IsActiveAndEnabled;
        OnDisable();
        OnDestroy();
        sessionController = controller;
        dedicatedSessionBridge = bridge;
        WatchSession();
        if (enabled)
        {
            OnEnable();
        }
    }

    /// <summary>
    /// Shows the graphics, then fills them in; the text and the lit bars share one colour. At 275
    /// ms three bars are lit, about halfway between the two colours.
    /// </summary>
    public void ApplyPacketIntervalMilliseconds(ushort packetIntervalMilliseconds)
    {
        SetShown(true);
        var bar = BarCount(packetIntervalMilliseconds);
        var color = ColorFor(packetIntervalMilliseconds, excellentColor, poorColor);
        if (latencyText != null)
        {
            latencyText.Text = LatencyText(packetIntervalMilliseconds);
            latencyText.Color = color;
        }

        for (var i = 0; i < bars.Length; i++)
        {
            if (bars[i] is { } graphic)
            {
                // Bars light from index 0 upwards, so the last in the array go out first. Unlit
                // bars stay active and only change colour.
                graphic.Color = i < bar ? color : inactiveBarColor;
            }
        }
    }

    public void ApplyUnavailable() => SetShown(false);

    /// <summary>
    /// Turns an interval into 0 to MaximumBars lit bars; a longer interval never lights more.
    /// </summary>
    public static int BarCount(ushort milliseconds)
    {
        if (milliseconds < ExcellentThresholdMilliseconds)
        {
            return MaximumBars;
        }

        if (milliseconds >= OfflineThresholdMilliseconds)
        {
            return 0;
        }

        // Rounding up drops a bar as soon as a step begins: 275 ms gives 6 * 224 / 449 = 2.99, so
        // 3 are lost, while 276 ms gives 3.01 and loses 4. The last bar therefore goes out at 426
        // ms, before the offline threshold.
        var lost = (int)Math.Ceiling(MaximumBars * Severity(milliseconds));
        return Math.Clamp(MaximumBars - lost, 0, MaximumBars);
    }

    /// <summary>
    /// Blends each channel, alpha included, in a straight line from excellent to poor. Up to 51 ms
    /// the result is the excellent colour, and from 500 ms the poor one.
    /// </summary>
    public static Color ColorFor(ushort milliseconds, Color excellent, Color poor)
    {
        if (milliseconds == NoFigure)
        {
            return poor;
        }

        var t = (float)Severity(milliseconds);
        return new Color(
            excellent.R + (poor.R - excellent.R) * t,
            excellent.G + (poor.G - excellent.G) * t,
            excellent.B + (poor.B - excellent.B) * t,
            excellent.A + (poor.A - excellent.A) * t);
    }

    public static string LatencyText(ushort milliseconds) =>
        milliseconds == NoFigure ? "-- ms" : string.Format(CultureInfo.InvariantCulture, "{0} ms", milliseconds);

    /// <summary>
    /// Position between the two thresholds, clamped to 0..1. The cast to double keeps the division
    /// from being a whole-number one, which would give 0 for everything below 500 ms.
    /// </summary>
    private static double Severity(ushort milliseconds) =>
        Math.Clamp((milliseconds - (double)ExcellentThresholdMilliseconds) / (OfflineThresholdMilliseconds - ExcellentThresholdMilliseconds), 0.0, 1.0);

    /// <summary>
    /// Runs on each snapshot and on enabling. Without a snapshot, an online controller and PvP mode
    /// the graphics are hidden, so no slot is looked up.
    /// </summary>
    public void Refresh()
    {
        var controller = sessionController;
        if (!hasSnapshot || controller == null || !controller.IsOnline || controller.SessionConfig.playerMode != PlayerMode.OnlinePvP)
        {
            ApplyUnavailable();
            return;
        }

        ApplyPacketIntervalMilliseconds(latestSnapshot.GetPacketIntervalMilliseconds(TargetSlot(controller.LocalPlayerSlot)));
    }

    /// <summary>
    /// The remote player is the one opposite the local slot; a local slot that is neither Bottom
    /// nor Top gives None.
    /// </summary>
    private NetworkPlayerSlot TargetSlot(NetworkPlayerSlot local) => playerTarget == PlayerTarget.Local
        ? local
        : local switch
        {
            NetworkPlayerSlot.Bottom => NetworkPlayerSlot.Top,
            NetworkPlayerSlot.Top => NetworkPlayerSlot.Bottom,
            _ => NetworkPlayerSlot.None,
        };

    private void HandleConnectivityUpdated(NetworkConnectivitySnapshot snapshot)
    {
        latestSnapshot = snapshot;
        hasSnapshot = true;
        Refresh();
    }

    // Watched for the component's whole life, enabled or not: the game panel (and this view with it) is hidden
    // between matches, and a figure kept from the last match must not show at the start of the next.
    private void WatchSession()
    {
        if (sessionController != null && watchedController == null)
        {
            watchedController = sessionController;
            watchedController.SessionStateChanged += HandleSessionStateChanged;
        }
    }

    private void HandleSessionStateChanged(NetworkSessionState state)
    {
        if (state != NetworkSessionState.InMatch)
        {
            hasSnapshot = false;
            latestSnapshot = default;
            ApplyUnavailable();
        }
    }

    /// <summary>
    /// Switches the graphics' own objects, each of which may be missing.
    /// </summary>
    private void SetShown(bool shown)
    {
        latencyText?.GameObject.SetActive(shown);
        connectivityBackground?.GameObject.SetActive(shown);
        foreach (var bar in bars)
        {
            bar?.GameObject.SetActive(shown);
        }
    }
}
