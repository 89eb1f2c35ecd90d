/*
 * Waits a short delay after Start and then asks the matchmaking service for one warm-up. Awake has
 * to resolve that service first. Start is async void, so its try block must catch whatever fails,
 * as no caller could observe it.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>Sends the client's one server warm-up request shortly after start; never on the game server itself.</summary>
public sealed class ProxyServerWarmupService : Component
{
    public ProxyMatchmakingService? proxyMatchmakingService;
    public bool autoWarmupOnStart = true;
    public float startupDelaySeconds = 0.25f;
    private bool hasStartedWarmupAttempt;

    protected override void Awake() => proxyMatchmakingService = ComponentResolver.ResolveFromSelfOrParents(this, proxyMatchmakingService);

    protected override async void Start()
    {
        if (!autoWarmupOnStart || hasStartedWarmupAttempt || Application.IsHeadless)
        {
            return;
        }

        // Set before the first await, so a repeated Start during the delay returns early; it stays
        // set after a failure, so nothing here retries.
        hasStartedWarmupAttempt = true;
        try
        {
            if (startupDelaySeconds > 0f)
            {
                // 0.25 s becomes 250 ms; Math.Max lifts a tiny delay such as 0.0001 s from 0 to 1
                // ms.
                await Task.Delay(Math.Max(1, (int)Math.Round(startupDelaySeconds * 1000.0, MidpointRounding.ToEven)));
            }

            if (proxyMatchmakingService == null)
            {
                Log.Warning("[ProxyServerWarmupService] Proxy matchmaking service is not set. Warmup was skipped.");
                return;
            }

            await proxyMatchmakingService.RequestServerWarmupAsync();
        }
        catch (Exception e)
        {
            ServiceProblemLog.Warn("[ProxyServerWarmupService] Proxy warmup failed: ", e);
        }
    }
}
