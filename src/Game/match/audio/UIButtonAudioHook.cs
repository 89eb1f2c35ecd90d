/*
 * Subscribes to the button's click while enabled and forwards each click to the shared controller.
 */
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Match;

/// <summary>Clicks of a button play the button click.</summary>
public sealed class UIButtonAudioHook : UIAudioHookBase
{
    public Button? button;

    protected override void OnEnable()
    {
        button ??= GetComponent<Button>();
        _ = Controller;
        if (button != null)
        {
            // Removed first, so repeated enabling cannot register the handler twice and double the
            // sound.
            button.OnClick.RemoveListener(HandleClick);
            button.OnClick.AddListener(HandleClick);
        }
    }

    protected override void OnDisable() => button?.OnClick.RemoveListener(HandleClick);

    private void HandleClick() => Controller?.PlayButtonClick();
}
