using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.App;

/// <summary>A windowed game holds its preference folder while it runs; a second one on the same folder plays offline.</summary>
internal static class PrefsFolderHold
{
    public const string SecondGameMessage =
        "Another Vask Krevlin is running with the preferences in {0}: this one plays offline and keeps its changes until it closes.";

    /// <summary>The folder's lock for a windowed run (null for the headless server, which keeps no player's preferences).</summary>
    public static IDisposable? Take(bool headless)
    {
        if (headless)
        {
            return null;
        }

        var held = Prefs.HoldDefaultFolder();
        if (held == null)
        {
            var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, SecondGameMessage, PrefsLocation.DefaultDirectory);
            Log.Warning(message);
            BackendConsentGate.KeepOffline("another game holds the preference folder");
        }

        return held;
    }
}
