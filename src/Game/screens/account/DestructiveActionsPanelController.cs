/*
 * Connects the flow to the panel's widgets in both directions. Awake subscribes to button, slider
 * and input events and to the flow's events; user input goes into the flow, and RefreshView copies
 * the flow's View back out after each change and on every frame while the panel is active.
 * Operations started here share one cancellation token that ends with the component. When the flow
 * reports a wiped device, the component closes the panels, shows the startup screen and restarts
 * the handshake if none is running.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The destructive actions panel, opened from the profile: delete the account or return to guest. The flow is
/// <see cref="DestructiveActionsFlow"/>; this component ties it to the widgets and, after an executed deletion,
/// puts the player back on the title screen.
/// </summary>
public sealed class DestructiveActionsPanelController : Component
{
    public const int OtpLength = OneTimeCodeEntry.Length;
    public const float UnlockThreshold = DestructiveActionsFlow.UnlockThreshold;

    /// <summary>
    /// A usual run goes from Idle through RequestingCode to AwaitingCode or
    /// AwaitingFinalConfirmation, then Confirming, and ends in Scheduled, Failed or Completed. A
    /// guest's deletion skips RequestingCode. Completed is reached by return to guest only, as an
    /// executed deletion resets to Idle.
    /// </summary>
    public enum DestructivePanelState
    {
        Idle = 0,
        Loading = 1,
        RequestingCode = 2,
        AwaitingCode = 3,
        AwaitingFinalConfirmation = 4,
        Confirming = 5,
        Scheduled = 6,
        Failed = 7,
        Completed = 8,
    }

    /// <summary>
    /// The references from here on may stay null: code that uses a widget checks it first and skips
    /// it, so a panel with fewer widgets still works.
    /// </summary>
    public AppEnvironmentProvider? environmentProvider;
    public ApplicationStateProvider? applicationStateProvider;
    public StartupHandshakeProvider? startupHandshakeProvider;
    public StartupScreenController? startupScreenController;
    public ProfilePanelController? profilePanelController;
    public GameObject? panelRoot;
    /// <summary>
    /// Used only as a fallback, to hide the profile when its controller is missing or destroyed.
    /// </summary>
    public GameObject? profilePanelRoot;
    public Button? closeButton;
    public Button? cancelSelectionButton;
    public TextLabel? statusText;
    public InputField? otpInputField;
    public TextLabel? otpInputLabelText;
    public Slider? unlockSlider;
    public TextLabel? unlockSliderText;

    /// <summary>Seconds the code text counts down before another code may be asked for.</summary>
    public float requestCooldownSeconds = 60f;

    public Button? returnToGuestButton;
    public TextLabel? returnToGuestDescriptionText;
    public Button? deleteAccountButton;
    public TextLabel? deleteAccountDescriptionText;

    /// <summary>
    /// Its token is passed to each operation, so destroying the component cancels whatever is still
    /// running.
    /// </summary>
    private CancellationTokenSource lifetimeCancellation = new();
    private DestructiveActionsFlow? flow;

    /// <summary>Backend clients instead of the environment's (tests).</summary>
    internal IAccountPanelBackend? BackendOverride { get; set; }

    /// <summary>
    /// Created on first use, which Awake triggers at the latest. A backend override must be set
    /// before that, because it is read only while the flow is created.
    /// </summary>
    public DestructiveActionsFlow Flow => flow ??= CreateFlow();

    public DestructivePanelState State => Flow.State;

    /// <summary>The task of the last operation a button started (tests wait on it).</summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    public void OpenPanel()
    {
        // Copied on each opening, so a changed field value takes effect without a new flow.
        Flow.RequestCooldownSeconds = requestCooldownSeconds;
        panelRoot?.SetActive(true);
        RefreshView();
        // Runs synchronously up to its first await, so the reset and the loading text are already
        // on screen when this method returns.
        LastOperation = Flow.OpenAsync(lifetimeCancellation.Token);
    }

    public void ClosePanel()
    {
        Flow.ResetTransient();
        panelRoot?.SetActive(false);
    }

    public void HandleReturnToGuestClicked() => LastOperation = Flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, lifetimeCancellation.Token);

    public void HandleDeleteAccountClicked() => LastOperation = Flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, lifetimeCancellation.Token);

    public void HandleCancelSelectionClicked() => LastOperation = Flow.CancelSelectionAsync(lifetimeCancellation.Token);

    /// <summary>
    /// Safe to repeat at any time: it only copies the flow's view to the widgets and changes
    /// nothing in the flow.
    /// </summary>
    public void RefreshView()
    {
        var view = Flow.View;
        if (unlockSlider != null)
        {
            unlockSlider.GameObject.SetActive(view.SliderVisible);
            unlockSlider.Interactable = view.SliderInteractable;
            // Written without notification, because a normal write would call HandleSliderChanged,
            // which raises Changed and leads back here.
            if (unlockSlider.Value != Flow.SliderValue)
            {
                unlockSlider.SetValueWithoutNotify(Flow.SliderValue);
            }
        }

        if (unlockSliderText != null)
        {
            unlockSliderText.Text = DestructiveActionsFlow.SliderText;
            unlockSliderText.GameObject.SetActive(view.SliderVisible);
        }

        otpInputLabelText?.GameObject.SetActive(view.CodeVisible);
        if (otpInputField != null)
        {
            otpInputField.GameObject.SetActive(view.CodeVisible);
            otpInputField.Interactable = view.CodeInteractable;
            // Puts the sanitised code back into the field. The comparison avoids rewriting the
            // text on each frame while the user types.
            if (otpInputField.Text != Flow.Code)
            {
                otpInputField.SetTextWithoutNotify(Flow.Code);
            }
        }

        cancelSelectionButton?.GameObject.SetActive(view.CancelSelectionVisible);
        if (returnToGuestDescriptionText != null)
        {
            returnToGuestDescriptionText.Text = view.ReturnToGuestDescription;
            returnToGuestDescriptionText.GameObject.SetActive(view.ReturnToGuestVisible);
        }

        if (returnToGuestButton != null)
        {
            returnToGuestButton.GameObject.SetActive(view.ReturnToGuestVisible);
            returnToGuestButton.Interactable = view.ReturnToGuestInteractable;
        }

        deleteAccountDescriptionText?.GameObject.SetActive(view.DeleteVisible);
        if (deleteAccountButton != null)
        {
            deleteAccountButton.GameObject.SetActive(view.DeleteVisible);
            deleteAccountButton.Interactable = view.DeleteInteractable;
        }

        if (statusText != null)
        {
            statusText.Text = view.StatusText;
        }
    }

    /// <summary>
    /// Gives this instance its own token source and drops any flow, so the next read of Flow builds
    /// one bound to this component.
    /// </summary>
    protected override void OnInstantiated()
    {
        lifetimeCancellation = new CancellationTokenSource();
        flow = null;
    }

    protected override void Awake()
    {
        // An assigned reference wins; otherwise the profile controller is looked up through
        // GetComponent.
        profilePanelController ??= GetComponent<ProfilePanelController>();
        closeButton?.OnClick.AddListener(ClosePanel);
        cancelSelectionButton?.OnClick.AddListener(HandleCancelSelectionClicked);
        returnToGuestButton?.OnClick.AddListener(HandleReturnToGuestClicked);
        deleteAccountButton?.OnClick.AddListener(HandleDeleteAccountClicked);
        unlockSlider?.OnValueChanged.AddListener(HandleSliderChanged);
        if (otpInputField != null)
        {
            otpInputField.CharacterLimit = OtpLength;
            otpInputField.OnValueChanged.AddListener(HandleCodeChanged);
        }

        Flow.Changed += RefreshView;
        Flow.DeviceWiped += HandleDeviceWiped;
        // Comes after the subscriptions, so that the Changed it raises paints the widgets in their
        // initial state.
        Flow.ResetTransient();
        panelRoot?.SetActive(false);
    }

    protected override void Update()
    {
        // The refresh per frame is what moves the cooldown countdown and picks up account changes,
        // as neither raises Changed. Without a panel root there is no visibility to test, so it
        // always refreshes.
        if (panelRoot == null || panelRoot.ActiveInHierarchy)
        {
            RefreshView();
        }
    }

    protected override void OnDestroy()
    {
        closeButton?.OnClick.RemoveListener(ClosePanel);
        cancelSelectionButton?.OnClick.RemoveListener(HandleCancelSelectionClicked);
        returnToGuestButton?.OnClick.RemoveListener(HandleReturnToGuestClicked);
        deleteAccountButton?.OnClick.RemoveListener(HandleDeleteAccountClicked);
        unlockSlider?.OnValueChanged.RemoveListener(HandleSliderChanged);
        otpInputField?.OnValueChanged.RemoveListener(HandleCodeChanged);
        // Uses the field and not the property, which would create a new flow during teardown.
        if (flow != null)
        {
            flow.Changed -= RefreshView;
            flow.DeviceWiped -= HandleDeviceWiped;
        }

        // Cancelling before disposing lets running operations end through their cancellation
        // handlers, which neither log nor change state.
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    /// <summary>
    /// The providers are wrapped in functions and so looked up at each call, which lets them be
    /// assigned or destroyed later. A destroyed state provider yields null, which the flow treats
    /// as having no session.
    /// </summary>
    private DestructiveActionsFlow CreateFlow() =>
        new(BackendOverride ?? new EnvironmentAccountPanelBackend(() => environmentProvider),
            () => applicationStateProvider is { IsDestroyed: false } p ? p.State : null,
            () => Time.UnscaledTime)
        {
            RequestCooldownSeconds = requestCooldownSeconds,
        };

    private void HandleSliderChanged(float value)
    {
        // The flow may answer with another value than the one dragged to: 0.995 comes back as 1,
        // and the handle has to follow.
        var shown = Flow.SetSlider(value);
        if (unlockSlider != null && unlockSlider.Value != shown)
        {
            unlockSlider.SetValueWithoutNotify(shown);
        }
    }

    private void HandleCodeChanged(string text)
    {
        Flow.Code = text;
        // Needed because setting Code raises no event. It writes the cleaned text back and enables
        // the confirming button as soon as the code is complete.
        RefreshView();
    }

    private void HandleDeviceWiped()
    {
        panelRoot?.SetActive(false);
        // The controller gets to close its own panel when it is alive; only otherwise is the root
        // hidden directly.
        if (profilePanelController != null && !profilePanelController.IsDestroyed)
        {
            profilePanelController.CloseProfilePanel();
        }
        else
        {
            profilePanelRoot?.SetActive(false);
        }

        // The title retries the sign-in itself when it shows without a session; only start one if it did not.
        startupScreenController?.ShowStartupScreen();
        if (startupHandshakeProvider != null && !startupHandshakeProvider.IsDestroyed && startupHandshakeProvider.State != StartupHandshakeState.Running)
        {
            // The task is not awaited, which is acceptable because RestartHandshakeAsync catches
            // its own exceptions.
            _ = RestartHandshakeAsync(startupHandshakeProvider);
        }
    }

    /// <summary>
    /// Cancellation is swallowed as a normal end, for instance when the component is destroyed
    /// meanwhile; other failures are logged here because no caller observes the task.
    /// </summary>
    private async Task RestartHandshakeAsync(StartupHandshakeProvider handshake)
    {
        try
        {
            await handshake.RestartAsync(lifetimeCancellation.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, ToString());
        }
    }
}
