/*
 * Holds the wording, input rules and starting UI state that the join flow uses for each connection
 * mode. Three shared instances cover the modes, and ForMode picks one, adding the matchmaking host
 * to the proxy text in a copy.
 */
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>The join panel's texts and input rules for one connection mode.</summary>
public sealed record OnlineModeTexts(
    string JoinTitle,
    string InputTitle,
    string InputPlaceholder,
    string JoinPrompt,
    string ProgressText,
    string SessionChoiceText,
    OnlineUIState SessionChoiceState,
    bool InputVisible,
    ContentType InputContentType,
    int InputCharacterLimit)
{
    public const string ProxySessionChoicePrefix = "Requesting a match through ";
    /// <summary>
    /// Shared by the relay and proxy texts.
    /// </summary>
    public const int CodeCharacterLimit = 16;

    /// <summary>
    /// The relay is the mode that offers a choice between hosting and joining, so its state is
    /// SessionChoice where the others go to Joining.
    /// </summary>
    public static readonly OnlineModeTexts Relay = new(
        "Join Match", "Join Code", "Enter code", "Enter a join code.", "Joining relay session...",
        "Choose host or join.", OnlineUIState.SessionChoice, true, ContentType.Alphanumeric, CodeCharacterLimit);

    /// <summary>
    /// An address holds dots, a colon and bars, hence Standard content where a join code is
    /// Alphanumeric.
    /// </summary>
    public static readonly OnlineModeTexts DirectServer = new(
        "Connect to Server", "Server Address", "127.0.0.1:7777|session|player|token",
        "Enter host:port or host:port|session|player|token.", "Connecting to dedicated server...",
        "Connect to a dedicated server.", OnlineUIState.Joining, true, ContentType.Standard, 0);

    /// <summary>The session-choice text names the matchmaking service's host: see <see cref="ForMode"/>.</summary>
    public static readonly OnlineModeTexts ProxyServer = new(
        "Find Match", "Matchmaking", "Looking for match...", "Looking for match...", "Looking for match...",
        ProxySessionChoicePrefix, OnlineUIState.Joining, false, ContentType.Alphanumeric, CodeCharacterLimit);

    /// <summary>
    /// The with expression copies the record, so the shared ProxyServer instance keeps its bare
    /// prefix. A mode without an arm of its own gets the relay texts.
    /// </summary>
    public static OnlineModeTexts ForMode(OnlineConnectionMode mode, string? matchmakingApiBaseUrl = null) => mode switch
    {
        OnlineConnectionMode.DirectServer => DirectServer,
        OnlineConnectionMode.ProxyServer => ProxyServer with { SessionChoiceText = ProxySessionChoicePrefix + HostOf(matchmakingApiBaseUrl) + "." },
        _ => Relay,
    };

    /// <summary>
    /// Keeps the host name alone, without scheme, port or path. A null, relative or malformed URL
    /// gives an empty string and does not throw.
    /// </summary>
    private static string HostOf(string? url) =>
        Uri.TryCreate(url ?? string.Empty, UriKind.Absolute, out var uri) ? uri.Host : string.Empty;
}
