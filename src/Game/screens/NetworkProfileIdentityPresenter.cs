/*
 * Shows the session's two players as seen from the local player's side. Refresh reads the session
 * config, picks the identities by the local slot, and Show fills or clears each card. It runs on
 * Awake, on each enable and on SessionConfigChanged, which is hooked only between OnEnable and
 * OnDisable.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Screens;

/// <summary>Keeps two profile cards filled with the local and the remote player of the current session.</summary>
public sealed class NetworkProfileIdentityPresenter : Component
{
    public NetworkSessionController? sessionController;
    public ProfileIdentityView? bottomIdentityView;
    public ProfileIdentityView? topIdentityView;

    /// <summary>
    /// The controller whose event is hooked, kept apart from sessionController so that OnDisable
    /// unhooks that same object even if the public field was reassigned meanwhile.
    /// </summary>
    private NetworkSessionController? subscribed;

    protected override void Awake()
    {
        sessionController ??= GetComponentInParent<NetworkSessionController>();
        Refresh();
    }

    protected override void OnEnable()
    {
        sessionController ??= GetComponentInParent<NetworkSessionController>();
        // Changes raised while disabled were not heard, so the cards are redrawn here.
        Refresh();
        subscribed = sessionController;
        if (subscribed != null)
        {
            subscribed.SessionConfigChanged += HandleSessionConfigChanged;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.SessionConfigChanged -= HandleSessionConfigChanged;
            subscribed = null;
        }
    }

    /// <summary>The bottom card shows the local player, the top card the other slot's; a slot without a player clears its card.</summary>
    public void Refresh()
    {
        // Without a session the cards keep what they show.
        if (sessionController == null)
        {
            return;
        }

        var config = sessionController.SessionConfig;
        // With the local slot Top, the top player's identity goes to the bottom card and the
        // bottom player's to the top card. Another slot value gives two default identities.
        var (local, remote) = config.localPlayerSlot switch
        {
            NetworkPlayerSlot.Bottom => (config.BottomPlayerIdentity, config.TopPlayerIdentity),
            NetworkPlayerSlot.Top => (config.TopPlayerIdentity, config.BottomPlayerIdentity),
            _ => (default(NetworkPlayerIdentity), default(NetworkPlayerIdentity)),
        };
        Show(bottomIdentityView, local);
        Show(topIdentityView, remote);
    }

    /// <summary>
    /// The config passed in is not used; Refresh reads it from the controller again.
    /// </summary>
    private void HandleSessionConfigChanged(NetworkSessionConfig config) => Refresh();

    private static void Show(ProfileIdentityView? view, NetworkPlayerIdentity identity)
    {
        if (view == null)
        {
            return;
        }

        if (identity.IsAssigned)
        {
            view.ApplyProfile(identity.profile, identity.playerId);
        }
        else
        {
            view.Clear();
        }
    }
}
