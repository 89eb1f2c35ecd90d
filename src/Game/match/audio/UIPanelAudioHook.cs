/*
 * Turns the component's own enable and disable callbacks into the controller's open and close
 * sounds, using one flag to recognise the first enable.
 */
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>A panel sounds when it opens and closes; its first appearance is silent by default.</summary>
public sealed class UIPanelAudioHook : UIAudioHookBase
{
    public bool playOpenOnEnable = true;
    public bool playCloseOnDisable = true;
    public bool suppressFirstEnable = true;
    private bool hasEnabledOnce;

    protected override void OnEnable()
    {
        // Marks the first enable even though it is silent, so the disable that follows can sound.
        if (suppressFirstEnable && !hasEnabledOnce)
        {
            hasEnabledOnce = true;
            return;
        }

        hasEnabledOnce = true;
        if (playOpenOnEnable)
        {
            Controller?.PlayPanelOpen();
        }
    }

    protected override void OnDisable()
    {
        if (playCloseOnDisable && hasEnabledOnce)
        {
            Controller?.PlayPanelClose();
        }
    }
}
