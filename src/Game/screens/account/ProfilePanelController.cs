/*
 * Runs the profile card and its edit panels by passing widget events to two models, created on
 * first use, and painting their state back onto the widgets. Awake wires the buttons and input
 * fields; RefreshView then paints the card from Editor.Current, and RefreshLinkPanel paints the
 * link form from the flow's View. Name and image choices stay pending in the editor until a
 * Confirm method commits them. A confirmation updates the card first and contacts the backend
 * afterwards, and only when a session allows it. Player and session are read afresh from
 * applicationStateProvider, so a change of account shows at the next refresh.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The profile panel: the player's card, with rename, icon and border choice, e-mail link and the way to the
/// destructive actions. The profile model is <see cref="ProfileEditor"/>, the link flow <see cref="EmailLinkFlow"/>.
/// </summary>
public sealed class ProfilePanelController : Component
{
    /// <summary>
    /// Taken from OneTimeCodeEntry so that the input limit set in Awake follows the length used
    /// there.
    /// </summary>
    public const int LinkOtpLength = OneTimeCodeEntry.Length;
    public const string LinkSendRequestText = "Request";
    public const string LinkConfirmText = "Confirm";
    public const string LinkRequestingText = "Sending...";
    public const string LinkConfirmingText = "Confirming...";
    public const string LinkNotLinkedText = "Email not yet linked.";

    public enum EmailLinkFlowState
    {
        Idle = 0,
        RequestingCode = 1,
        AwaitingCode = 2,
        ConfirmingCode = 3,
        RequestFailed = 4,
        VerifyFailed = 5,
    }

    public AppEnvironmentProvider? environmentProvider;
    public ApplicationStateProvider? applicationStateProvider;
    public ProfileCosmeticLibrary? cosmeticLibrary;
    public RankVisualLibrary? rankVisualLibrary;
    public GameObject? profilePanel;
    public GameObject? nameUpdatePanel;
    public GameObject? imageSelectPanel;
    public GameObject? linkEmailPanel;
    public TextLabel? playerNameText;
    public TextLabel? playerIdText;
    public Image? profileIconImage;
    public Image? profileBorderImage;
    public Image? rankIconImage;
    public Image? rankTextImage;
    public ImageSpriteBinder? profileIconSpriteBinder;
    public ImageMaterialBinder? profileIconMaterialBinder;
    public ImageSpriteBinder? profileBorderSpriteBinder;
    public ImageMaterialBinder? profileBorderMaterialBinder;
    public ImageSpriteBinder? rankIconSpriteBinder;
    public ImageSpriteBinder? rankTextSpriteBinder;
    public InputField? nameInputField;
    public TextLabel? nameWarningText;
    public InputField? linkEmailInputField;
    public InputField? linkOtpInputField;
    public Button? linkActionButton;
    public TextLabel? linkActionButtonText;
    public TextLabel? linkCooldownText;
    public Button? linkOpenButton;
    public Button? linkPanelDismissButton;
    public Button? destructiveSettingsButton;
    public DestructiveActionsPanelController? destructiveActionsPanelController;
    /// <summary>
    /// RefreshOptionButtons hands each live entry this controller, so the buttons need no
    /// controller set beforehand. Null and destroyed entries are tolerated.
    /// </summary>
    public ProfileVisualOptionButton[] optionButtons = Array.Empty<ProfileVisualOptionButton>();

    /// <summary>Seconds before another link code may be requested.</summary>
    public float linkRequestCooldownSeconds = 60f;

    /// <summary>Whether the card shows the icon and border being chosen before they are confirmed.</summary>
    public bool previewPendingSelection = true;

    /// <summary>
    /// These defaults are copied into the editor when it is first created; changing them later does
    /// not reach an editor that already exists.
    /// </summary>
    public string defaultDisplayName = "Player";
    public string? defaultIconId;
    public string? defaultBorderId;
    public string defaultRankId = PlayerProfilePrefs.DefaultRankId;

    private ProfileEditor? editor;
    private EmailLinkFlow? linkFlow;
    /// <summary>
    /// Its token goes into link clicks, and OnDestroy cancels it so that a pending link call can
    /// end with the controller.
    /// </summary>
    private CancellationTokenSource lifetimeCancellation = new();
    /// <summary>
    /// Holds the unlinked display id until the first RefreshView resolves the player's own.
    /// </summary>
    private string localPlayerId = AccountPlayerCodeResolver.UnlinkedDisplayPlayerId;

    /// <summary>Backend clients instead of the environment's (tests).</summary>
    internal IAccountPanelBackend? BackendOverride { get; set; }

    /// <summary>
    /// Created on first access. The library is passed as a function, so a cosmeticLibrary assigned
    /// later is still seen, unlike the default ids, which are read once here.
    /// </summary>
    public ProfileEditor Editor => editor ??= new ProfileEditor(() => cosmeticLibrary)
    {
        DefaultDisplayName = defaultDisplayName,
        DefaultIconId = defaultIconId,
        DefaultBorderId = defaultBorderId,
        DefaultRankId = defaultRankId,
    };

    /// <summary>
    /// Creating the flow also fixes the backend. Awake already touches this property, so a
    /// BackendOverride has to be set before Awake runs.
    /// </summary>
    public EmailLinkFlow LinkFlow => linkFlow ??= CreateLinkFlow();

    public string LocalPlayerId => localPlayerId;

    /// <summary>The task of the last backend call started by a button, for whoever needs to wait on it (tests).</summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// "****" when the address has no "@", or "@" first or last; else the first two and last two characters of
    /// the local part round "****", then "@" and the domain.
    /// </summary>
    public static string MaskEmail(string? email)
    {
        // A null address gives -1 and so falls into the same branch as one without "@". The first
        // "@" is the split point.
        var at = email?.IndexOf('@') ?? -1;
        if (email == null || at <= 0 || at == email.Length - 1)
        {
            return "****";
        }

        var local = email[..at];
        var head = local.Length >= 2 ? local[..2] : local;
        var tail = local.Length >= 2 ? local[^2..] : local;
        return head + "****" + tail + "@" + email[(at + 1)..];
    }

    /// <summary>
    /// Loads first, so a caller may ask before the panel has ever been opened or started.
    /// </summary>
    public PlayerProfileSnapshot GetProfileSnapshot()
    {
        EnsureLoaded();
        return Editor.Current;
    }

    /// <summary>
    /// Option buttons resolve their art through this method and so need no library reference of
    /// their own. Without a library both addresses come back empty with false, which callers treat
    /// as nothing found.
    /// </summary>
    public bool TryGetCosmeticAddresses(ProfileCosmeticType type, string? id, out string spriteAddress, out string materialAddress)
    {
        if (cosmeticLibrary == null)
        {
            spriteAddress = materialAddress = string.Empty;
            return false;
        }

        return cosmeticLibrary.TryGetAddresses(type, id, out spriteAddress, out materialAddress);
    }

    public void OpenProfilePanel()
    {
        EnsureLoaded();
        // The controller may stay enabled while its panel hides, so opening is also when a newer name is taken.
        Editor.ApplyServerDisplayName(Player);
        // The refresh comes last so that the card shows a name just taken from the account.
        profilePanel?.SetActive(true);
        HideEditPanels();
        RefreshView();
    }

    public void CloseProfilePanel()
    {
        profilePanel?.SetActive(false);
        HideEditPanels();
        // Pending choices are dropped before the refresh, because the option buttons are marked by
        // the pending ids and would otherwise keep showing an abandoned pick.
        Editor.ResetPending();
        RefreshView();
    }

    public void OpenNameUpdatePanel()
    {
        EnsureLoaded();
        // The reset comes before the field is filled, so the text starts from the editor's reset
        // name and not from an abandoned edit. Setting it without notification keeps value
        // listeners from taking it for typing.
        Editor.ResetPending();
        nameInputField?.SetTextWithoutNotify(Editor.PendingDisplayName);
        nameInputField?.ActivateInputField();
        nameWarningText?.GameObject.SetActive(false);
        nameUpdatePanel?.SetActive(true);
    }

    public void DismissNameUpdatePanel()
    {
        Editor.ResetPending();
        nameUpdatePanel?.SetActive(false);
        nameWarningText?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The async method runs synchronously up to its first unfinished await, so the local rename
    /// and the panel changes are done when this returns; LastOperation covers the backend call.
    /// </summary>
    public void ConfirmNameUpdate() => LastOperation = ConfirmNameUpdateAsync();

    public void OpenImageSelectPanel()
    {
        EnsureLoaded();
        Editor.ResetPending();
        RefreshOptionButtons();
        imageSelectPanel?.SetActive(true);
    }

    public void DismissImageSelectPanel()
    {
        Editor.ResetPending();
        // RefreshView paints the confirmed icon and border again, which removes a preview left on
        // the card by SelectPendingCosmetic.
        RefreshView();
        imageSelectPanel?.SetActive(false);
    }

    public void SelectPendingCosmetic(ProfileCosmeticType type, string? cosmeticId)
    {
        EnsureLoaded();
        // When the editor turns the choice down, neither the card nor the marks change.
        if (!Editor.SelectPending(type, cosmeticId))
        {
            return;
        }

        if (previewPendingSelection)
        {
            // Both pending ids are applied, so picking a border keeps an icon picked just before
            // it in the preview.
            ApplyCosmetics(Editor.PendingIconId, Editor.PendingBorderId);
        }

        RefreshOptionButtons();
    }

    public void ConfirmImageSelection() => LastOperation = ConfirmImageSelectionAsync();

    public void OpenEmailLinkPanel()
    {
        linkEmailPanel?.SetActive(true);
        RefreshLinkPanel();
    }

    public void CloseEmailLinkPanel()
    {
        linkEmailPanel?.SetActive(false);
        // The flow decides whether it resets: a running cooldown outlives closing the panel, so
        // reopening it does not shorten the wait.
        LinkFlow.ResetUnlessCoolingDown();
        RefreshLinkPanel();
    }

    public void HandleLinkActionClicked()
    {
        // Copied on every click because the flow keeps its own value from creation; a changed
        // field thus counts from the next click on.
        LinkFlow.RequestCooldownSeconds = linkRequestCooldownSeconds;
        LastOperation = LinkFlow.ClickAsync(lifetimeCancellation.Token);
    }

    public void OpenDestructiveSettingsPanel() => destructiveActionsPanelController?.OpenPanel();

    /// <summary>
    /// Paints the confirmed values, not the pending ones, so calling it while images are being
    /// chosen removes the preview from the card. The option marks still follow the pending ids. It
    /// also runs when the link flow raises Linked, since the displayed player id may then differ.
    /// </summary>
    public void RefreshView()
    {
        var player = Player;
        localPlayerId = AccountPlayerCodeResolver.ResolveDisplayPlayerId(player);
        if (playerNameText != null)
        {
            playerNameText.Text = Editor.Current.displayName ?? string.Empty;
        }

        if (playerIdText != null)
        {
            playerIdText.Text = localPlayerId;
        }

        ApplyCosmetics(Editor.Current.profileIconId, Editor.Current.profileBorderId);
        ApplyRank(Editor.Current.rankId);
        RefreshOptionButtons();
    }

    /// <summary>
    /// Hands the flow's own e-mail and code texts back along with their fields, so typed text must
    /// be stored in the flow before this is called.
    /// </summary>
    public void RefreshLinkPanel() =>
        LinkFlow.View.ApplyTo(linkEmailInputField, LinkFlow.EmailText, linkOtpInputField, LinkFlow.Code, linkActionButton, linkActionButtonText, linkCooldownText);

    /// <summary>
    /// The editor and the flow hold functions bound to the controller that created them, so a copy
    /// has to drop them and build its own. It also needs its own cancellation source, or destroying
    /// one controller would cancel and dispose the other's. Cloning the array separates the lists,
    /// while the buttons in them remain the same objects.
    /// </summary>
    protected override void OnInstantiated()
    {
        editor = null;
        linkFlow = null;
        lifetimeCancellation = new CancellationTokenSource();
        optionButtons = (ProfileVisualOptionButton[])optionButtons.Clone();
    }

    /// <summary>
    /// Listeners are added once here and removed in OnDestroy, not on disable; a listener added
    /// here needs its counterpart there.
    /// </summary>
    protected override void Awake()
    {
        linkOpenButton?.OnClick.AddListener(OpenEmailLinkPanel);
        linkPanelDismissButton?.OnClick.AddListener(CloseEmailLinkPanel);
        linkActionButton?.OnClick.AddListener(HandleLinkActionClicked);
        destructiveSettingsButton?.OnClick.AddListener(OpenDestructiveSettingsPanel);
        linkEmailInputField?.OnValueChanged.AddListener(HandleLinkEmailChanged);
        if (linkOtpInputField != null)
        {
            linkOtpInputField.CharacterLimit = LinkOtpLength;
            linkOtpInputField.OnValueChanged.AddListener(HandleLinkCodeChanged);
        }

        // First use of LinkFlow in the normal course, so the flow and its backend come into being
        // here.
        LinkFlow.Changed += RefreshLinkPanel;
        LinkFlow.Linked += RefreshView;
    }

    protected override void Start()
    {
        EnsureLoaded();
        RefreshView();
        HideEditPanels();
    }

    /// <summary>
    /// Runs on each enable and takes a newer account name before the refresh, so the card does not
    /// first show the old one.
    /// </summary>
    protected override void OnEnable()
    {
        EnsureLoaded();
        if (Editor.ApplyServerDisplayName(Player))
        {
            Log.Info("Profile display name taken from the account.");
        }

        RefreshView();
        RefreshLinkPanel();
    }

    protected override void Update()
    {
        // The cooldown depends on the clock, so its label has to be repainted while time passes,
        // even without input. A hidden panel skips the work.
        if (linkEmailPanel != null && linkEmailPanel.ActiveInHierarchy)
        {
            RefreshLinkPanel();
        }
    }

    protected override void OnDestroy()
    {
        linkOpenButton?.OnClick.RemoveListener(OpenEmailLinkPanel);
        linkPanelDismissButton?.OnClick.RemoveListener(CloseEmailLinkPanel);
        linkActionButton?.OnClick.RemoveListener(HandleLinkActionClicked);
        destructiveSettingsButton?.OnClick.RemoveListener(OpenDestructiveSettingsPanel);
        linkEmailInputField?.OnValueChanged.RemoveListener(HandleLinkEmailChanged);
        linkOtpInputField?.OnValueChanged.RemoveListener(HandleLinkCodeChanged);
        // Tests the field and not the property, which would create a flow only to unsubscribe from
        // it.
        if (linkFlow != null)
        {
            linkFlow.Changed -= RefreshLinkPanel;
            linkFlow.Linked -= RefreshView;
        }

        // Cancelling comes after the listeners are gone, so a link call that ends now no longer
        // repaints this controller through Changed or Linked. Dispose must follow Cancel, as
        // cancelling a disposed source throws.
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    /// <summary>
    /// Null when the provider is unset or destroyed, or has no account or player; callers pass that
    /// null on to the editor and the id resolver.
    /// </summary>
    private AccountPlayer? Player => applicationStateProvider is { IsDestroyed: false } p ? p.Account?.Player : null;

    private ApplicationState? State => applicationStateProvider is { IsDestroyed: false } p ? p.State : null;

    /// <summary>
    /// Chosen once and kept, so an override set after the first use has no effect. The environment
    /// is passed as a function and can be assigned later.
    /// </summary>
    private IAccountPanelBackend Backend => backend ??= BackendOverride ?? new EnvironmentAccountPanelBackend(() => environmentProvider);

    private IAccountPanelBackend? backend;

    /// <summary>
    /// State and clock are passed as functions so the flow reads current values. Unscaled time
    /// keeps the cooldown running when game time is slowed or paused.
    /// </summary>
    private EmailLinkFlow CreateLinkFlow() =>
        new(Backend, () => State, () => Time.UnscaledTime) { RequestCooldownSeconds = linkRequestCooldownSeconds };

    private void EnsureLoaded() => Editor.EnsureLoaded(Player);

    private void HideEditPanels()
    {
        nameUpdatePanel?.SetActive(false);
        imageSelectPanel?.SetActive(false);
        linkEmailPanel?.SetActive(false);
        LinkFlow.ResetUnlessCoolingDown();
        nameWarningText?.GameObject.SetActive(false);
    }

    private async Task ConfirmNameUpdateAsync()
    {
        EnsureLoaded();
        // Taken once so that the local rename and the backend call carry the same moment.
        var changedAt = DateTimeOffset.UtcNow;
        // A refused name shows the warning and leaves the panel open for another try.
        if (!Editor.TryRename(nameInputField?.Text, changedAt, out var name))
        {
            nameWarningText?.GameObject.SetActive(true);
            return;
        }

        RefreshView();
        nameUpdatePanel?.SetActive(false);
        nameWarningText?.GameObject.SetActive(false);
        // Without a session the rename ends on the device. An anonymous session is enough here,
        // unlike for cosmetics.
        if (State?.Session is not { } session)
        {
            return;
        }

        // Button handlers do not await this task, so failures are logged here; cancellation is
        // dropped silently.
        try
        {
            await Editor.SendRenameAsync(Backend.AccountClient, session, name, changedAt);
            // Painted a second time because sending may have changed the editor's current profile.
            RefreshView();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // The rename stands on the device; the next reconciliation settles it with the account.
            Log.Exception(e, ToString());
        }
    }

    private async Task ConfirmImageSelectionAsync()
    {
        EnsureLoaded();
        // Confirming comes before the refresh, since RefreshView paints the current ids and would
        // otherwise put the old art back.
        Editor.ConfirmCosmetics();
        RefreshView();
        imageSelectPanel?.SetActive(false);
        // Ends here for a missing session as well as an anonymous one; the choice then remains
        // local.
        if (State?.Session is not { IsAnonymous: false } session)
        {
            return;
        }

        try
        {
            await Editor.SendCosmeticsAsync(Backend.AccountClient, session);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, ToString());
        }
    }

    // The card binds through the asset scopes like every other image: the library gives addresses, the binders load.
    private void ApplyCosmetics(string? iconId, string? borderId)
    {
        ProfileArtBinding.ApplyCosmetic(cosmeticLibrary, ProfileCosmeticType.Icon, iconId, profileIconImage,
            profileIconSpriteBinder, profileIconMaterialBinder, hideMissing: true);
        ProfileArtBinding.ApplyCosmetic(cosmeticLibrary, ProfileCosmeticType.Border, borderId, profileBorderImage,
            profileBorderSpriteBinder, profileBorderMaterialBinder, hideMissing: true);
    }

    private void ApplyRank(string? rankId) =>
        ProfileArtBinding.ApplyRank(rankVisualLibrary, rankId, rankIconImage, rankIconSpriteBinder, rankTextImage, rankTextSpriteBinder,
            hideMissing: true);

    private void RefreshOptionButtons()
    {
        foreach (var option in optionButtons)
        {
            if (option == null || option.IsDestroyed)
            {
                continue;
            }

            // The controller is set before the preview is refreshed, because the preview asks it
            // for the art addresses.
            option.profilePanelController = this;
            option.RefreshPreview();
            // Each option is compared with the pending id of its own type, so an icon and a border
            // can be marked at the same time. The match is ordinal and case-sensitive, and an
            // empty option id does not match a null pending id.
            option.SetSelected(string.Equals(option.CosmeticId, Editor.PendingId(option.CosmeticType), StringComparison.Ordinal));
        }
    }

    private void HandleLinkEmailChanged(string text)
    {
        // Stored before the refresh, which passes EmailText back together with the field; the
        // other order would pass the text from before this keystroke.
        LinkFlow.EmailText = text;
        RefreshLinkPanel();
    }

    private void HandleLinkCodeChanged(string text)
    {
        LinkFlow.Code = text;
        RefreshLinkPanel();
    }
}
