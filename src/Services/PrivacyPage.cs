/*
 * Serves one constant HTML page at a fixed path, without reading the store or requiring a sign-in,
 * so it can be read before an account exists.
 */
using System.Text;

namespace VaskKrevlin.Services;

/// <summary>The privacy policy page the game's privacy notice links to in Development, at "/privacy".</summary>
internal static class PrivacyPage
{
    public const string Path = "/privacy";

    /// <summary>
    /// The text describes what the services keep and what deletion erases, so a change to either
    /// needs an edit here. As a raw string it needs no escaped quotes, and the closing delimiter's
    /// indentation is removed from each line.
    /// </summary>
    public const string Html = """
        <!doctype html>
        <html lang="en">
        <head><meta charset="utf-8"><title>Vask Krevlin: privacy policy</title></head>
        <body style="font-family: sans-serif; max-width: 40em; margin: 2em auto; line-height: 1.5">
        <h1>Privacy policy</h1>
        <p>These are the development stand-in services of Vask Krevlin. They run on this computer only and keep
        everything in their data folder (<code>.data/services</code>); nothing leaves the machine.</p>
        <h2>What is kept</h2>
        <ul>
        <li>A player id and a public player code, and the display name, icon and border you choose.</li>
        <li>An e-mail address, only if you link one; one-time sign-in codes go to the development mailbox file.</li>
        <li>Your currencies, what you bought, your loadout, your missions and their progress.</li>
        <li>Your matches' results and your rank.</li>
        </ul>
        <h2>What is not</h2>
        <p>No contacts, no location, no advertising identifiers. The game sends nothing before you accept the
        privacy notice, and offline play works without any of this.</p>
        <h2>Deleting it</h2>
        <p>Delete account (in the game's profile panel) erases the account here and everything the game saved on
        your device. Deleting the data folder erases every account at once.</p>
        </body>
        </html>
        """;

    /// <summary>
    /// Passing the encoding puts the charset in the Content-Type header, in agreement with the
    /// page's meta tag.
    /// </summary>
    public static void Map(WebApplication app) =>
        app.MapGet(Path, () => Results.Text(Html, "text/html", Encoding.UTF8));
}
