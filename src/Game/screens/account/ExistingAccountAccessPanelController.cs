/*
 * Connects the sign-in flow to the scene's widgets: edits and clicks go into the flow, and
 * RefreshPanel draws the flow's View back onto them. Awake adds the listeners; OnDestroy removes
 * them and cancels a call still running. OnInstantiated has to run before Awake, because it
 * discards the flow that Awake subscribes to.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The switch-account panel: signs this device in to an existing account that has an e-mail linked. The flow
/// itself is <see cref="ExistingAccountAccessFlow"/>; this component ties it to the panel's widgets.
/// </summary>
public sealed class ExistingAccountAccessPanelController : Component
{
    public const int OtpLength = OneTimeCodeEntry.Length;
    public const string SendRequestText = "Request";
    public const string ConfirmText = "Confirm";

    /// <summary>
    /// RequestingCode leads to AwaitingCode or RequestFailed, and ConfirmingCode to
    /// RestoringAccount or VerifyFailed. RestoringAccount ends in Completed, or in VerifyFailed
    /// when an error is thrown.
    /// </summary>
    public enum ExistingAccountAccessState
    {
        Idle = 0,
        RequestingCode = 1,
        AwaitingCode = 2,
        ConfirmingCode = 3,
        RequestFailed = 4,
        VerifyFailed = 5,
        RestoringAccount = 6,
        Completed = 7,
    }

    public AppEnvironmentProvider? environmentProvider;
    public ApplicationStateProvider? applicationStateProvider;
    public GameObject? panel;
    public Button? openButton;
    public Button? dismissButton;
    public InputField? emailInputField;
    public InputField? otpInputField;
    public Button? actionButton;
    public TextLabel? actionButtonText;
    public TextLabel? statusText;

    /// <summary>Seconds before another code may be requested.</summary>
    public float requestCooldownSeconds = 60f;

    private CancellationTokenSource lifetimeCancellation = new();
    private ExistingAccountAccessFlow? flow;

    /// <summary>
    /// The first read builds the flow, so BackendOverride must be set before it; Awake already
    /// reads this.
    /// </summary>
    public ExistingAccountAccessFlow Flow => flow ??= CreateFlow();

    /// <summary>Backend clients instead of the environment's (tests).</summary>
    internal IAccountPanelBackend? BackendOverride { get; set; }

    public ExistingAccountAccessState State => Flow.State;

    public void ShowPanel()
    {
        panel?.SetActive(true);
        RefreshPanel();
    }

    /// <summary>
    /// Only deactivates the panel: the flow is neither reset nor cancelled, so a call in progress
    /// carries on.
    /// </summary>
    public void HidePanel() => panel?.SetActive(false);

    public void HandleActionClicked()
    {
        // Copied on each click, so a cooldown setting changed after the flow was built applies to
        // the next request.
        Flow.RequestCooldownSeconds = requestCooldownSeconds;
        _ = Flow.ClickAsync(lifetimeCancellation.Token);
    }

    /// <summary>
    /// The code is written back from the flow, which corrects the field if the flow kept something
    /// other than what was typed. ApplyTo sets it without notifying, so HandleCodeChanged is not
    /// called again.
    /// </summary>
    public void RefreshPanel() =>
        Flow.View.ApplyTo(emailInputField, null, otpInputField, Flow.Code, actionButton, actionButtonText, statusText);

    protected override void OnInstantiated()
    {
        lifetimeCancellation = new CancellationTokenSource();
        flow = null;
    }

    protected override void Awake()
    {
        openButton?.OnClick.AddListener(ShowPanel);
        dismissButton?.OnClick.AddListener(HidePanel);
        actionButton?.OnClick.AddListener(HandleActionClicked);
        if (emailInputField != null)
        {
            emailInputField.OnValueChanged.AddListener(HandleEmailChanged);
        }

        if (otpInputField != null)
        {
            otpInputField.CharacterLimit = OtpLength;
            otpInputField.OnValueChanged.AddListener(HandleCodeChanged);
        }

        Flow.Changed += RefreshPanel;
        Flow.Completed += HidePanel;
        HidePanel();
        RefreshPanel();
    }

    /// <summary>
    /// The end of a cooldown raises no event, so this polling also re-enables the request button.
    /// Without a panel assigned, it refreshes on each update.
    /// </summary>
    protected override void Update()
    {
        // The countdown advances while the panel shows.
        if (panel == null || panel.ActiveInHierarchy)
        {
            RefreshPanel();
        }
    }

    protected override void OnDestroy()
    {
        openButton?.OnClick.RemoveListener(ShowPanel);
        dismissButton?.OnClick.RemoveListener(HidePanel);
        actionButton?.OnClick.RemoveListener(HandleActionClicked);
        emailInputField?.OnValueChanged.RemoveListener(HandleEmailChanged);
        otpInputField?.OnValueChanged.RemoveListener(HandleCodeChanged);
        // Uses the field rather than Flow, which would build a flow just to unsubscribe from it.
        if (flow != null)
        {
            flow.Changed -= RefreshPanel;
            flow.Completed -= HidePanel;
        }

        // Cancelled after the handlers are gone, so a call that ends now no longer redraws the
        // widgets.
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    /// <summary>
    /// The delegates read the provider fields when called, so a provider assigned later is still
    /// found, and a destroyed state provider reads as null.
    /// </summary>
    private ExistingAccountAccessFlow CreateFlow() =>
        new(BackendOverride ?? new EnvironmentAccountPanelBackend(() => environmentProvider),
            () => applicationStateProvider is { IsDestroyed: false } p ? p.State : null,
            () => Time.UnscaledTime)
        {
            RequestCooldownSeconds = requestCooldownSeconds,
        };

    private void HandleEmailChanged(string text)
    {
        Flow.EmailText = text;
        RefreshPanel();
    }

    private void HandleCodeChanged(string text)
    {
        Flow.Code = text;
        RefreshPanel();
    }
}
