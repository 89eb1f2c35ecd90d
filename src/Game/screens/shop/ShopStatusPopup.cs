/*
 * Shows one short message at a time on a panel, holds it, fades it out and hides it. ShowSuccess
 * and ShowError lead to Show, which readies the view, cancels a display still running and starts
 * the Display routine. EnsureView has to come before code that dereferences the view, because it
 * fills the references that code relies on. The routine handle is shared: showing, hiding, waking
 * and disabling stop it before they change what is visible.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The shop's short result message; builds its own view when the scene gives none. It never takes input.</summary>
public sealed class ShopStatusPopup : Component
{
    public static readonly Color SuccessColor = new(0.08f, 0.28f, 0.16f, 0.96f);
    public static readonly Color ErrorColor = new(0.36f, 0.08f, 0.08f, 0.96f);

    public GameObject? popup;
    public TextLabel? messageText;
    public Image? backgroundImage;
    public CanvasGroup? canvasGroup;

    /// <summary>Seconds the message stays before it fades.</summary>
    public float holdDuration = 1.5f;
    public float fadeDuration = 0.35f;

    /// <summary>
    /// Kept so that a newer message, Hide or OnDisable can stop a countdown that is still running.
    /// </summary>
    private Routine? displayRoutine;

    public bool IsShowing => popup != null && popup.ActiveSelf;

    public void ShowSuccess(string message) => Show(message, SuccessColor);

    public void ShowError(string message) => Show(message, ErrorColor);

    public void Show(string message, Color color)
    {
        EnsureView();
        // Stopped before the new text and alpha are set; otherwise the older routine would go on
        // lowering the alpha and hide the new message early.
        StopDisplay();
        messageText!.Text = message ?? string.Empty;
        backgroundImage!.Color = color;
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 1f;
        }

        popup!.SetActive(true);
        popup.Transform.SetAsLastSibling();
        displayRoutine = StartRoutine(Display());
    }

    public void SetViewParent(Transform? parent)
    {
        EnsureView();
        popup!.Transform.SetParent(parent, worldPositionStays: false);
    }

    public void Hide()
    {
        StopDisplay();
        HideImmediate();
    }

    protected override void Awake()
    {
        EnsureView();
        StopDisplay();
        HideImmediate();
    }

    protected override void OnDisable()
    {
        StopDisplay();
        HideImmediate();
    }

    /// <summary>
    /// Both the hold and the fade run on unscaled time, so the message still goes away while game
    /// time is paused. With the defaults it lasts about 1.5 + 0.35 = 1.85 seconds.
    /// </summary>
    private IEnumerator Display()
    {
        if (holdDuration > 0f)
        {
            yield return new WaitForSecondsRealtime(holdDuration);
        }

        // The floor keeps the division below from being 0 / 0 when the fade is set to zero.
        var duration = MathF.Max(fadeDuration, 0.001f);
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.UnscaledDeltaTime;
            if (canvasGroup != null)
            {
                // With a fade of 0.35, 0.14 seconds elapsed gives 1 - 0.4 = 0.6; the clamp holds
                // the result at 0 when the last frame overshoots.
                canvasGroup.Alpha = 1f - Math.Clamp(elapsed / duration, 0f, 1f);
            }

            if (elapsed >= duration)
            {
                break;
            }

            yield return null;
        }

        HideImmediate();
        displayRoutine = null;
    }

    private void StopDisplay()
    {
        displayRoutine?.Stop();
        displayRoutine = null;
    }

    private void HideImmediate()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
        }

        popup?.SetActive(false);
    }

    private void EnsureView()
    {
        // One missing reference is enough to build a whole new view and replace all of them, so
        // text, background and panel belong to the same object tree.
        if (popup == null || messageText == null || backgroundImage == null)
        {
            var view = Scene!.CreateObject("Shop Status Popup", Transform);
            var rect = view.Rect();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(720f, 180f);
            view.AddComponent<CanvasRenderer>();
            backgroundImage = view.AddComponent<Image>();
            backgroundImage.CornerRadius = 24f;
            canvasGroup = view.AddComponent<CanvasGroup>();
            var message = Scene.CreateObject("Message", view.Transform);
            var messageRect = message.Rect();
            messageRect.AnchorMin = Vector2.Zero;
            messageRect.AnchorMax = Vector2.One;
            messageRect.OffsetMin = new Vector2(36f, 24f);
            messageRect.OffsetMax = new Vector2(-36f, -24f);
            message.AddComponent<CanvasRenderer>();
            messageText = message.AddComponent<TextLabel>();
            messageText.Alignment = TextAnchor.MiddleCenter;
            messageText.Color = Color.White;
            messageText.FontSize = 30f;
            messageText.WordWrap = true;
            popup = view;
        }

        // Taken from the panel itself, whatever the field held before, so the fade acts on the
        // object that is shown; a scene view without a group gets one here.
        canvasGroup = popup.GetComponent<CanvasGroup>() ?? popup.AddComponent<CanvasGroup>();
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        backgroundImage.RaycastTarget = false;
        messageText.RaycastTarget = false;
    }
}
