/*
 * Runs the title screen: it shows or hides the title, home menu and privacy notice, and keeps the
 * greeting in step with the account state. Awake checks the privacy widgets, attaches the button
 * handlers and shows the title for the first time. A later ShowStartupScreen also retries sign-in
 * when there is no session and no handshake under way. The acknowledgement stored in
 * StartupPrivacyNoticePrefs decides whether EnterHome may leave the title. The subscription to
 * state changes lasts only while the component is enabled, and destruction cancels a running
 * retry.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The title screen: the welcome line, Start (into the home menu; it needs only the acknowledged privacy
/// notice), switch account and exit, with the privacy notice over it until the player acknowledges it.
/// </summary>
public sealed class StartupScreenController : Component, IStartupScreen
{
    /// <summary>
    /// Passed to the profile load as the fallback name. GuestDisplayName is a second fallback, for
    /// a loaded name that is blank.
    /// </summary>
    public const string DefaultDisplayName = "Player";
    public const string PolicyElsewhereFormat = "No browser could be opened. The privacy policy is at {0}";
    public const string NoPolicyText = "This build names no privacy policy page.";
    public const string GuestDisplayName = "Guest";

    public ApplicationStateProvider? applicationStateProvider;

    /// <summary>Names the privacy policy page.</summary>
    public AppEnvironmentProvider? environmentProvider;
    public VaskKrevlinManager? vaskKrevlinManager;
    public GameObject? startupScreenRoot;
    public GameObject? homeMenuPanel;
    public GameObject? switchAccountPanel;
    public Button? startButton;
    public Button? switchAccountButton;
    public Button? exitButton;
    public TextLabel? welcomeText;
    public TextLabel? playerIdText;
    public GameObject? privacyNoticePanel;
    public Button? privacyContinueButton;
    public Button? privacyPolicyButton;
    public Button? privacyExitButton;

    /// <summary>Where the notice tells the player the policy is when no browser opens.</summary>
    public TextLabel? privacyPolicyAddressText;

    private CancellationTokenSource lifetimeCancellation = new();
    /// <summary>
    /// Separates the first show, made from Awake, from later returns to the title; only the latter
    /// may start a retry.
    /// </summary>
    private bool hasShownStartupScreen;
    private bool isRetryingAccountSession;
    private bool subscribed;
    /// <summary>
    /// Set once all handlers are attached, so OnDestroy can tell a finished Awake from one that
    /// threw or did not run.
    /// </summary>
    private bool wired;

    // Whether the player is past the title belongs to the runtime context of the scene that showed it.
    private sealed class HomeState
    {
        public Action? EnteredHome;
        public bool HasEnteredHome;
    }

    /// <summary>
    /// Looked up in the current context on each access, so a handler has to be removed under the
    /// same context it was added in, or the removal looks in another HomeState.
    /// </summary>
    private static HomeState Home => EngineContext.Current.Part(static _ => new HomeState());

    /// <summary>Raised each time the player enters the home menu from the title.</summary>
    public static event Action? EnteredHome
    {
        add => Home.EnteredHome += value;
        remove => Home.EnteredHome -= value;
    }

    /// <summary>True from entering the home menu until the title is shown again.</summary>
    public static bool HasEnteredHome { get => Home.HasEnteredHome; private set => Home.HasEnteredHome = value; }

    public bool IsRetryingAccountSession => isRetryingAccountSession;

    /// <summary>
    /// True only for a repeated show with no session and no handshake running, as in (true, null,
    /// false). ShowStartupScreen tests the same three conditions itself, so keep the two in step.
    /// </summary>
    public static bool ShouldRetryAccountSession(bool hasShownStartupScreen, AuthSession? session, bool isStartupHandshakeRunning) =>
        hasShownStartupScreen && session == null && !isStartupHandshakeRunning;

    /// <summary>Hands a link to the system browser; false when none could be started (tests replace it).</summary>
    internal Func<string, bool> OpenUrl { get; set; } = Application.OpenUrl;

    /// <summary>The policy page of this build's environment, or null when it names none.</summary>
    public string? PrivacyPolicyUrl => environmentProvider?.config?.PrivacyPolicyUrl;

    /// <summary>Opens the policy in the browser; when none opens, the notice says where the policy is.</summary>
    public void OpenPrivacyPolicy()
    {
        var url = PrivacyPolicyUrl;
        // A missing address short-circuits, so OpenUrl is not called with null. The label then has
        // three outcomes: cleared on success, NoPolicyText without an address, or the address
        // itself when the browser could not be started.
        var opened = url != null && OpenUrl(url);
        if (privacyPolicyAddressText != null)
        {
            privacyPolicyAddressText.Text = opened ? string.Empty
                : url == null ? NoPolicyText
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, PolicyElsewhereFormat, url);
        }
    }

    public void ShowStartupScreen()
    {
        // Read before the flag is set below; otherwise the very first show would count as a return
        // and start a retry. A missing provider counts as no session and not running, but
        // RetryAccountSession then returns at once.
        var shownBefore = hasShownStartupScreen;
        var noSession = applicationStateProvider == null || applicationStateProvider.Session == null;
        var notRunning = applicationStateProvider == null || !applicationStateProvider.IsStartupHandshakeRunning;
        hasShownStartupScreen = true;
        HasEnteredHome = false;
        startupScreenRoot?.SetActive(true);
        homeMenuPanel?.SetActive(false);
        RefreshPrivacyNotice();
        RefreshAccountText();
        if (shownBefore && noSession && notRunning)
        {
            // The task is deliberately not awaited, so the title appears without waiting for the
            // network. RetryAccountSession handles its own exceptions, as no caller would see
            // them.
            _ = RetryAccountSession();
        }
    }

    public void EnterHome()
    {
        // Start is already disabled before the acknowledgement, but this method is public and can
        // be called without the button, so the rule is enforced here as well.
        if (!StartupPrivacyNoticePrefs.HasAcknowledged)
        {
            RefreshPrivacyNotice();
            return;
        }

        // Flag and panels change before the event is raised, so subscribers see HasEnteredHome as
        // true and the home menu already showing.
        HasEnteredHome = true;
        startupScreenRoot?.SetActive(false);
        homeMenuPanel?.SetActive(true);
        Home.EnteredHome?.Invoke();
    }

    public void OpenSwitchAccountPanel() => switchAccountPanel?.SetActive(true);

    public void QuitApplication() => vaskKrevlinManager?.QuitApplication();

    public void AcknowledgePrivacyNotice()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        RefreshPrivacyNotice();
    }

    protected override void OnInstantiated()
    {
        // Gives the instance its own token source and clears the flags. A leftover subscribed
        // would make OnEnable skip its subscription, and a leftover wired would let OnDestroy
        // remove handlers that were not added.
        lifetimeCancellation = new CancellationTokenSource();
        hasShownStartupScreen = false;
        isRetryingAccountSession = false;
        subscribed = false;
        wired = false;
    }

    protected override void Awake()
    {
        // The four privacy widgets are the only mandatory references. They are checked before any
        // listener is added, so a failed Awake leaves nothing half attached.
        if (privacyNoticePanel == null)
        {
            throw new InvalidOperationException("Startup privacy notice panel has not been assigned.");
        }

        var ok = privacyContinueButton ?? throw new InvalidOperationException("Startup privacy continue button has not been assigned.");
        var policy = privacyPolicyButton ?? throw new InvalidOperationException("Startup privacy policy button has not been assigned.");
        var exit = privacyExitButton ?? throw new InvalidOperationException("Startup privacy exit button has not been assigned.");

        startButton?.OnClick.AddListener(EnterHome);
        switchAccountButton?.OnClick.AddListener(OpenSwitchAccountPanel);
        exitButton?.OnClick.AddListener(QuitApplication);
        ok.OnClick.AddListener(AcknowledgePrivacyNotice);
        policy.OnClick.AddListener(OpenPrivacyPolicyHandler);
        exit.OnClick.AddListener(QuitApplication);
        wired = true;
        ShowStartupScreen();
    }

    protected override void OnEnable()
    {
        // The flag keeps a repeated enable from subscribing twice, which would run the refresh
        // twice per change.
        if (applicationStateProvider != null && !subscribed)
        {
            applicationStateProvider.Changed += HandleApplicationStateChanged;
            subscribed = true;
        }

        // Changes raised while the component was disabled were missed, so the text is read anew.
        RefreshAccountText();
    }

    protected override void OnDisable()
    {
        if (applicationStateProvider != null && subscribed)
        {
            applicationStateProvider.Changed -= HandleApplicationStateChanged;
        }

        subscribed = false;
    }

    protected override void OnDestroy()
    {
        // Cancels before disposing, so that a retry still waiting on the token is told to stop.
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
        if (!wired)
        {
            return;
        }

        // Each removal has to name the same method that Awake added, or the listener stays
        // attached to the button.
        startButton?.OnClick.RemoveListener(EnterHome);
        switchAccountButton?.OnClick.RemoveListener(OpenSwitchAccountPanel);
        exitButton?.OnClick.RemoveListener(QuitApplication);
        privacyContinueButton?.OnClick.RemoveListener(AcknowledgePrivacyNotice);
        privacyPolicyButton?.OnClick.RemoveListener(OpenPrivacyPolicyHandler);
        privacyExitButton?.OnClick.RemoveListener(QuitApplication);
    }

    internal void RefreshPrivacyNotice()
    {
        var acknowledged = StartupPrivacyNoticePrefs.HasAcknowledged;
        if (privacyNoticePanel != null)
        {
            privacyNoticePanel.SetActive(!acknowledged);
            // Siblings created after the notice, such as the version label, would otherwise be
            // drawn over it.
            privacyNoticePanel.Transform.SetAsLastSibling();
        }

        if (startButton != null)
        {
            startButton.Interactable = acknowledged;
        }
    }

    internal void RefreshAccountText()
    {
        // A missing or destroyed provider is treated like having no account, so the text can still
        // be written from the local profile.
        var account = applicationStateProvider != null && !applicationStateProvider.IsDestroyed ? applicationStateProvider.Account : null;
        var player = account?.Player;
        var profile = PlayerProfilePrefs.Load(DefaultDisplayName, string.Empty, string.Empty, PlayerProfilePrefs.DefaultRankId);
        // An existing account with the name Ann reads "Welcome back, Ann". A newly created
        // account, or none, reads "Welcome, Ann", and a blank name turns into "Guest".
        var greeting = account != null && !account.Created ? "Welcome back, " : "Welcome, ";
        var name = string.IsNullOrWhiteSpace(profile.displayName) ? GuestDisplayName : profile.displayName;
        if (welcomeText != null)
        {
            welcomeText.Text = greeting + name;
        }

        if (playerIdText != null)
        {
            playerIdText.Text = AccountPlayerCodeResolver.ResolveDisplayPlayerId(player);
        }
    }

    private void OpenPrivacyPolicyHandler() => OpenPrivacyPolicy();

    /// <summary>
    /// Ignores the snapshot and reads the provider again, so the text has one source whichever path
    /// triggers it.
    /// </summary>
    private void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot) => RefreshAccountText();

    private async Task RetryAccountSession()
    {
        // Allows one retry at a time: showing the title again while one is pending starts no
        // second.
        if (isRetryingAccountSession || applicationStateProvider == null)
        {
            return;
        }

        isRetryingAccountSession = true;
        try
        {
            await applicationStateProvider.RetryStartupAsync(lifetimeCancellation.Token);
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception e)
        {
            // Also receives a cancellation that arrives while the component is alive, since the
            // filter above lets only those after destruction pass in silence.
            ServiceProblemLog.Failed(StartupHandshakeProvider.SignInSubject, e, this);
        }
        finally
        {
            // Cleared on success and failure alike, or one failed attempt would block later
            // retries. The labels are refreshed only if the component outlived the wait.
            isRetryingAccountSession = false;
            if (!IsDestroyed)
            {
                RefreshAccountText();
            }
        }
    }
}
