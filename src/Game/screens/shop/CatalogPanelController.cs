using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// What the shop and loadout screens share: they follow the application state while enabled and give back their
/// preview assets when disabled.
/// </summary>
public abstract class CatalogPanelController : Component
{
    public ApplicationStateProvider? applicationStateProvider;

    private ApplicationStateProvider? subscribed;

    protected override void OnEnable()
    {
        subscribed = applicationStateProvider;
        if (subscribed != null)
        {
            subscribed.Changed += HandleApplicationStateChanged;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.Changed -= HandleApplicationStateChanged;
            subscribed = null;
        }

        ReleasePreviewAssets();
    }

    protected bool HasActiveSession() => !string.IsNullOrWhiteSpace(applicationStateProvider?.Session?.AccessToken);

    protected abstract void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot);

    protected abstract void ReleasePreviewAssets();
}
