/*
 * Serves the routes under Base that create, show, edit, delete and detach a player's account.
 * Handlers that take a body read it first, then do their lookups and writes inside one
 * context.Store.Run call and return the answer from there. Deletion and return to guest share a
 * request route, a confirm route and a stored action row that may wait out a delay. Waiting rows
 * have no timer here: ProcessDueActions carries them out when a route loads the player, and
 * ProcessAllDueActions does it for players who stay away. Because of that, a route must use the
 * player row ProcessDueActions returns, not the one it loaded.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>The account service: bootstrap, profile, deletion and return to guest.</summary>
internal static class AccountEndpoints
{
    public const string Base = "/vask-krevlin";

    /// <summary>The icon and border every account has for free.</summary>
    public const string DefaultIconId = "arbiter_core";
    public const string DefaultBorderId = "wardens_pledge_a";
    /// <summary>
    /// Counted in UTF-16 units after trimming: 32 pass and 33 are refused, and a character outside
    /// the basic plane takes two.
    /// </summary>
    private const int MaxDisplayNameLength = 32;
    /// <summary>
    /// Applied to the trimmed icon and border ids of a profile change.
    /// </summary>
    private const int MaxIdentifierLength = 128;

    /// <summary>How far ahead of this clock a device's name time may be and still count.</summary>
    private static readonly TimeSpan MaxClientClockAhead = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Paired by index with StartingBalances, so both arrays need the same length and order:
    /// circuit_shard starts at 500, season_mark and crown at 0. A currency added only here would
    /// run CreatePlayer's loop past the end of the balances.
    /// </summary>
    private static readonly string[] Currencies = ["circuit_shard", "season_mark", "crown"];
    private static readonly int[] StartingBalances = [500, 0, 0];

    public static void Map(WebApplication app, ServiceContext context)
    {
        app.MapPost(Base + "/account/bootstrap", async (HttpRequest request) =>
        {
            // A deleted account is answered with account_not_found, which the start-up handshake acts on.
            var user = request.SignedInUser();

            // The body must be a JSON object, but none of its fields are used here.
            if (await Respond.ReadObjectAsync(request) is null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return context.Store.Run(s =>
            {
                // The account is keyed by the signed-in user, so a repeated bootstrap finds the
                // first one's player and reports created as false.
                var player = s.FindPlayerByUser(user.Id);
                var created = false;
                if (player == null)
                {
                    player = CreatePlayer(s, context, user);
                    created = true;
                }

                // Runs before the status test, so a deletion whose delay ran out since the last
                // visit is answered with 404 now rather than on the next call.
                player = ProcessDueActions(s, context, player);
                if (player.Status == "deleted")
                {
                    return Respond.Error(StatusCodes.Status404NotFound, "account_not_found");
                }

                // Touched only once the account is known to be live. UpdatedAt stays as it is,
                // because a visit does not change the profile.
                player = player with { LastSeenAt = context.NowText };
                s.UpdatePlayer(player);

                // A rank of a season that has ended starts over before the account shows it.
                RankedResults.CurrentState(s, player.PlayerId, context.Now);
                var body = new JsonObject
                {
                    ["created"] = created,
                    ["player"] = PlayerJson(player, user),
                    ["wallets"] = WalletsJson(s, player.PlayerId),
                    ["entitlements"] = EntitlementsJson(s, player.PlayerId),
                    ["rankState"] = RankJson(s, player.PlayerId),
                    ["loadout"] = LoadoutJson(s, player.PlayerId),
                };
                return Respond.Json(StatusCodes.Status200OK, body);
            });
        }).RequireSignedIn(context, allowDeleted: true);

        app.MapMethods(Base + "/account/profile", ["PATCH"], async (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            if (await Respond.ReadObjectAsync(request) is not { } body)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // All four fields must be present: null from any of them refuses the whole request,
            // while an empty string passes and means "leave this part alone".
            var name = Respond.Text(body, "displayName");
            var nameAt = Respond.Text(body, "displayNameUpdatedAt");
            var icon = Respond.Text(body, "profileIconId");
            var border = Respond.Text(body, "profileBorderId");
            if (name == null || nameAt == null || icon == null || border == null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // Trimming comes before the length test, so outer spaces do not count. A name made
            // only of spaces becomes empty and is later treated as no rename. Control characters
            // left inside the name, such as a tab, are refused.
            name = name.Trim();
            if (name.Length > MaxDisplayNameLength || name.Any(char.IsControl))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_display_name");
            }

            // Stays null when the device sends an empty time, which later counts as now.
            DateTimeOffset? nameTime = null;
            if (nameAt.Length > 0)
            {
                // A time without an offset is read as UTC, so 10:00 means 10:00 UTC whatever zone
                // the server runs in. Stored times are parsed the same way below, which keeps the
                // two comparable.
                if (!DateTimeOffset.TryParse(nameAt, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                {
                    return Respond.Error(StatusCodes.Status400BadRequest, "invalid_timestamp");
                }

                nameTime = parsed;
            }

            if (icon.Trim().Length > MaxIdentifierLength || border.Trim().Length > MaxIdentifierLength)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_identifier");
            }

            return WithActivePlayer(context, user, (s, player) =>
            {
                // An empty field leaves that part of the profile as it is; of two names the later change wins, so
                // a device sending a stale name cannot undo a newer rename made elsewhere.
                // A time beyond the clock's skew counts as now, so a far-future stamp cannot freeze the name.
                var sentAt = nameTime is { } t && t <= context.Now + MaxClientClockAhead ? t : context.Now;
                // A stored stamp beyond it (kept by an earlier build) counts as now too, or that name stays frozen.
                var takeName = name.Length > 0 && (player.DisplayNameUpdatedAt is not { Length: > 0 } storedAt
                    || !DateTimeOffset.TryParse(storedAt, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var stored)
                    || sentAt >= (stored <= context.Now + MaxClientClockAhead ? stored : context.Now));
                // With the clock at 12:00, a name sent at 11:50 loses to one stored at 11:55, an
                // equal time wins, and a name stamped 12:03 is kept with that stamp because it is
                // within five minutes. A stamp of 12:30 is stored as 12:00. When the name loses,
                // the icon and border are still applied and the reply carries the name that was
                // kept.
                var changed = player with
                {
                    DisplayName = takeName ? name : player.DisplayName,
                    DisplayNameUpdatedAt = takeName ? ServiceContext.Time(sentAt) : player.DisplayNameUpdatedAt,
                    IconId = icon.Trim().Length > 0 ? icon.Trim() : player.IconId,
                    BorderId = border.Trim().Length > 0 ? border.Trim() : player.BorderId,
                    UpdatedAt = context.NowText,
                };
                s.UpdatePlayer(changed);
                return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["player"] = PlayerJson(changed, user) });
            });
        }).RequireSignedIn(context);

        // A request and its confirm route must be given the same action type: it goes into the
        // code's purpose, so a mismatch would leave the confirmation looking for a code that was
        // never sent. The same strings are compared in MapConfirm and ProcessDueActions.
        MapRequest(app, context, "/account/delete/request", "delete_account");
        MapRequest(app, context, "/account/return-to-guest/request", "return_to_guest");
        MapConfirm(app, context, "/account/delete/confirm", "delete_account");
        MapConfirm(app, context, "/account/return-to-guest/confirm", "return_to_guest");

        app.MapPost(Base + "/account/destructive/cancel", async (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            if (await Respond.ReadObjectAsync(request) is null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return WithActivePlayer(context, user, (s, player) =>
            {
                // WithActivePlayer has already carried out what was due, so an action whose time
                // has passed is completed by now and can no longer be cancelled.
                var pending = s.Actions(player.PlayerId).FirstOrDefault(a => a.Status is "pending" or "processing");
                // Having nothing to cancel is a success with an empty object, so a device may
                // repeat the call. The missing action key tells the two cases apart.
                if (pending == null)
                {
                    return Respond.Json(StatusCodes.Status200OK, new JsonObject());
                }

                var cancelled = pending with { Status = "cancelled", UpdatedAt = context.NowText };
                s.PutAction(cancelled);
                // Only a delayed deletion puts the player in "deleting". A pending return to guest
                // leaves the status alone, so there is nothing to restore.
                if (player.Status == "deleting")
                {
                    s.UpdatePlayer(player with { Status = "active", UpdatedAt = context.NowText });
                }

                return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["action"] = ActionJson(cancelled) });
            });
        }).RequireSignedIn(context);

        app.MapGet(Base + "/account/destructive/status", (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            return context.Store.Run(s =>
            {
                var player = s.FindPlayerByUser(user.Id);
                if (player == null)
                {
                    return Respond.Error(StatusCodes.Status404NotFound, "account_not_found");
                }

                // A deletion that falls due during this very call is still answered with 200, with
                // accountStatus "deleted" and its completed action. That differs from
                // WithActivePlayer, which would answer 404.
                player = ProcessDueActions(s, context, player);
                var body = new JsonObject { ["accountStatus"] = player.Status };
                // Takes the first row in the store's order, whatever its status, and leaves the
                // key out when the player has no actions.
                if (s.Actions(player.PlayerId).FirstOrDefault() is { } latest)
                {
                    body["action"] = ActionJson(latest);
                }

                return Respond.Json(StatusCodes.Status200OK, body);
            });

            // A deleted account's token is refused here like everywhere else: it must not read the account's state.
        }).RequireSignedIn(context);
    }

    /// <summary>Creates the account of a user on first bootstrap: wallets, the default Warden, rank and loadout.</summary>
    internal static PlayerRow CreatePlayer(Store s, ServiceContext context, UserRow user)
    {
        // Read once, so that the rows written with it carry the same time.
        var now = context.NowText;
        // A guest is stored without a player code, and only a user who is not anonymous draws one.
        var player = new PlayerRow(
            Ids.NewUuid(), user.Id, user.IsAnonymous ? null : NewPlayerCode(s), user.Email, null, null, null, null,
            DefaultIconId, DefaultBorderId, "active", now, now, now);
        s.InsertPlayer(player);
        for (var i = 0; i < Currencies.Length; i++)
        {
            s.SetWallet(player.PlayerId, Currencies[i], StartingBalances[i], now);
        }

        // The free items are written as ordinary entitlements with the source "default", so
        // ownership can be read from one list. The icon and border must be the same ids the player
        // row was just given.
        s.Grant(player.PlayerId, "warden", "equalizer", "default", now);
        s.Grant(player.PlayerId, "profile_icon", DefaultIconId, "default", now);
        s.Grant(player.PlayerId, "profile_border", DefaultBorderId, "default", now);
        // RankJson and LoadoutJson read their rows without a null check, so creation has to write
        // both the rank state and the loadout before bootstrap builds its reply.
        s.InsertRankState(player.PlayerId, RankedLadder.SeasonAt(context.Now), RankedLadder.StartingRank, now);
        s.InsertDefaultLoadout(player.PlayerId, now);
        return player;
    }

    /// <summary>
    /// Draws random codes until one is free. The upper bound is exclusive, so the range is
    /// 100000000 to 999999999: nine digits, no leading zero. The code is not reserved by this call;
    /// the caller has to store it through the same Store before it counts as taken.
    /// </summary>
    internal static string NewPlayerCode(Store s)
    {
        while (true)
        {
            var code = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
            if (!s.PlayerCodeTaken(code))
            {
                return code;
            }
        }
    }

    /// <summary>
    /// Missing values go out as empty strings rather than null. Whether the account is a guest
    /// comes from the user, not from the player row, so the caller must pass the user who owns the
    /// row. A guest's code is blanked even if the row holds one.
    /// </summary>
    internal static JsonObject PlayerJson(PlayerRow p, UserRow user) => new()
    {
        ["playerId"] = p.PlayerId,
        ["playerCode"] = user.IsAnonymous ? string.Empty : p.PlayerCode ?? string.Empty,
        ["authUserId"] = p.AuthUserId,
        ["email"] = p.Email ?? string.Empty,
        ["previousEmail"] = p.PreviousEmail ?? string.Empty,
        ["emailChangedAt"] = p.EmailChangedAt ?? string.Empty,
        ["displayName"] = p.DisplayName ?? string.Empty,
        ["displayNameUpdatedAt"] = p.DisplayNameUpdatedAt ?? string.Empty,
        ["profileIconId"] = p.IconId,
        ["profileBorderId"] = p.BorderId,
        ["isAnonymous"] = user.IsAnonymous,
        ["accountStatus"] = p.Status,
        ["lastSeenAt"] = p.LastSeenAt,
        ["createdAt"] = p.CreatedAt,
        ["updatedAt"] = p.UpdatedAt,
    };

    /// <summary>
    /// One object per wallet in the store's order; a player without wallets gives an empty array,
    /// not null.
    /// </summary>
    internal static JsonArray WalletsJson(Store s, string playerId) =>
        new(s.Wallets(playerId).Select(w => (JsonNode)new JsonObject
        {
            ["playerId"] = playerId,
            ["currencyId"] = w.CurrencyId,
            ["balance"] = w.Balance,
            ["updatedAt"] = w.UpdatedAt,
        }).ToArray());

    /// <summary>
    /// Gives raw ownership rows, so a free item and a bought one differ only in their source.
    /// </summary>
    internal static JsonArray EntitlementsJson(Store s, string playerId) =>
        new(s.Entitlements(playerId).Select(e => (JsonNode)new JsonObject
        {
            ["entitlementId"] = e.Id,
            ["playerId"] = playerId,
            ["itemType"] = e.ItemType,
            ["itemId"] = e.ItemId,
            ["source"] = e.Source,
            ["grantedAt"] = e.GrantedAt,
        }).ToArray());

    private static JsonObject RankJson(Store s, string playerId)
    {
        // Throws for a player without a rank row. Bootstrap calls RankedResults.CurrentState
        // first, so that what is read back here already belongs to the running season.
        var r = s.RankState(playerId)!.Value;
        return new JsonObject
        {
            ["playerId"] = playerId,
            ["seasonId"] = r.SeasonId,
            ["rankId"] = r.RankId,
            ["rankProgress"] = r.Progress,
            ["winStreak"] = r.WinStreak,
            ["lossStreak"] = r.LossStreak,
            ["crownPromotionWins"] = r.CrownWins,
            ["crownLossStreak"] = r.CrownLosses,
            ["bronzeOnboardingComplete"] = r.Onboarded,
            ["createdAt"] = r.CreatedAt,
            ["updatedAt"] = r.UpdatedAt,
        };
    }

    /// <summary>
    /// The store returns the loadout as a plain array, so meaning rests on position: 0 to 6 are the
    /// Warden and skin ids and 7 is the update time. A change of order in Store.Loadout must be
    /// repeated here, or skins swap places without an error.
    /// </summary>
    internal static JsonObject LoadoutJson(Store s, string playerId)
    {
        var l = s.Loadout(playerId)!;
        return new JsonObject
        {
            ["playerId"] = playerId,
            ["wardenId"] = l[0],
            ["wardenSkinId"] = l[1],
            ["krevlinSkinId"] = l[2],
            ["brickSkinId"] = l[3],
            ["wallSkinId"] = l[4],
            ["falloutSkinId"] = l[5],
            ["fieldSkinId"] = l[6],
            ["updatedAt"] = l[7],
        };
    }

    /// <summary>
    /// A null error or completion time becomes an empty string, so an unfinished action shows an
    /// empty completedAt.
    /// </summary>
    private static JsonObject ActionJson(ActionRow a) => new()
    {
        ["actionId"] = a.ActionId,
        ["playerId"] = a.PlayerId,
        ["actionType"] = a.ActionType,
        ["status"] = a.Status,
        ["executeAfter"] = a.ExecuteAfter,
        ["attemptCount"] = a.AttemptCount,
        ["lastError"] = a.LastError ?? string.Empty,
        ["createdAt"] = a.CreatedAt,
        ["updatedAt"] = a.UpdatedAt,
        ["completedAt"] = a.CompletedAt ?? string.Empty,
    };

    /// <summary>
    /// Carries the same session data as AuthEndpoints.SessionBody, but flat and in this API's
    /// camel-case names.
    /// </summary>
    private static JsonObject SessionJson(IssuedSession issued) => new()
    {
        ["accessToken"] = issued.AccessToken,
        ["refreshToken"] = issued.RefreshToken,
        ["expiresAt"] = issued.ExpiresAt,
        ["userId"] = issued.User.Id,
        ["isAnonymous"] = issued.User.IsAnonymous,
    };

    /// <summary>
    /// Carries out every player's actions that have fallen due, so a deletion frees its address even when its
    /// player never comes back.
    /// </summary>
    internal static void ProcessAllDueActions(Store s, ServiceContext context)
    {
        // This list only picks the users; ProcessDueActions checks the time of each action again.
        // A user without a player row is skipped.
        foreach (var userId in s.UsersWithDueActions(context.NowText))
        {
            if (s.FindPlayerByUser(userId) is { } player)
            {
                ProcessDueActions(s, context, player);
            }
        }
    }

    /// <summary>Carries out the player's actions that have fallen due.</summary>
    private static PlayerRow ProcessDueActions(Store s, ServiceContext context, PlayerRow player)
    {
        // Only "pending" rows are run, so cancelled and completed ones are never repeated. The row
        // is replaced when a deletion happens, which is why callers continue with the returned
        // player: their own copy would still show the old status.
        foreach (var action in s.Actions(player.PlayerId).Where(a => a.Status == "pending"))
        {
            // An action is due from its exact time on: one set for 12:00 waits at 11:59 and runs
            // at 12:00.
            if (DateTimeOffset.Parse(action.ExecuteAfter, CultureInfo.InvariantCulture) > context.Now)
            {
                continue;
            }

            s.PutAction(action with { Status = "completed", AttemptCount = action.AttemptCount + 1, UpdatedAt = context.NowText, CompletedAt = context.NowText });
            // A return to guest needs no more than its completed row, because the new session was
            // already handed out at confirmation.
            if (action.ActionType == "delete_account")
            {
                player = Delete(s, context, player);
            }
        }

        return player;
    }

    /// <summary>
    /// Marks the account deleted (bootstrap then answers account_not_found), frees its e-mail address and ends
    /// its refresh tokens.
    /// </summary>
    private static PlayerRow Delete(Store s, ServiceContext context, PlayerRow player)
    {
        // The row is kept and only marked. A later bootstrap by the same user then finds it and
        // answers account_not_found instead of creating a fresh account.
        var deleted = player with { Status = "deleted", Email = null, PreviousEmail = null, UpdatedAt = context.NowText };
        s.UpdatePlayer(deleted);
        s.ForgetUser(player.AuthUserId);
        return deleted;
    }

    /// <summary>
    /// The common gate of the profile and destructive-action routes. It runs due actions, answers a
    /// missing and a deleted account alike with 404, and otherwise calls the work with the current
    /// row inside the same Store.Run. The work should use the store and player it is handed, not
    /// load them again.
    /// </summary>
    private static IResult WithActivePlayer(ServiceContext context, UserRow user, Func<Store, PlayerRow, IResult> work) =>
        context.Store.Run(s =>
        {
            var player = s.FindPlayerByUser(user.Id);
            if (player == null)
            {
                return Respond.Error(StatusCodes.Status404NotFound, "account_not_found");
            }

            player = ProcessDueActions(s, context, player);
            return player.Status == "deleted" ? Respond.Error(StatusCodes.Status404NotFound, "account_not_found") : work(s, player);
        });

    /// <summary>
    /// Ties a one-time code to one action of one player. A code sent for "delete_account:p1" is
    /// looked up under that text, so it does not match "return_to_guest:p1".
    /// </summary>
    private static string Purpose(string actionType, string playerId) => actionType + ":" + playerId;

    /// <summary>
    /// The first step of a destructive action. It creates no action row and leaves the player
    /// unchanged; it only sends a code or stores a guest's ticket, and MapConfirm does the rest.
    /// </summary>
    private static void MapRequest(WebApplication app, ServiceContext context, string path, string actionType) =>
        app.MapPost(Base + path, async (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            if (await Respond.ReadObjectAsync(request) is null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return WithActivePlayer(context, user, (s, player) =>
            {
                // Only the return is refused to a guest; a guest may still ask for deletion.
                if (actionType == "return_to_guest" && user.IsAnonymous)
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "already_guest");
                }

                // An open action of either type blocks a new request. One that was due has just
                // been completed by WithActivePlayer, so it does not count.
                if (s.Actions(player.PlayerId).Any(a => a.Status is "pending" or "processing"))
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "destructive_action_pending");
                }

                var purpose = Purpose(actionType, player.PlayerId);
                if (string.IsNullOrEmpty(user.Email))
                {
                    // A guest has no address to confirm with: the request itself is the confirmation step's ticket.
                    s.PutOtp(new OtpRow(purpose, string.Empty, string.Empty, ServiceContext.Time(context.Now.AddSeconds(context.Options.OtpLifetimeSeconds)), 0, context.NowText));
                    return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["accepted"] = true, ["requiresOtp"] = false, ["email"] = string.Empty });
                }

                // When sending is refused, the wait it reports is passed on in the rate-limit
                // answer.
                if (!context.TrySendOtp(s, purpose, user.Email, out var wait))
                {
                    return Respond.RateLimited(wait);
                }

                return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["accepted"] = true, ["requiresOtp"] = true, ["email"] = user.Email });
            });
        }).RequireSignedIn(context);

    private static void MapConfirm(WebApplication app, ServiceContext context, string path, string actionType) =>
        app.MapPost(Base + path, async (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            // The otp field is required for guests too, but it is only tested for null here, so a
            // guest's client can send an empty string.
            if (await Respond.ReadObjectAsync(request) is not { } body || Respond.Text(body, "otp") is not { } otp)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return WithActivePlayer(context, user, (s, player) =>
            {
                var purpose = Purpose(actionType, player.PlayerId);
                if (string.IsNullOrEmpty(user.Email))
                {
                    // A guest's client asks twice on the device and sends only the confirmation, so no earlier
                    // request is required; a ticket left by one is used up.
                    s.DeleteOtp(purpose, string.Empty);
                }
                else
                {
                    // The shape is tested first, so a mistyped code never reaches CheckOtp.
                    // IsAsciiDigit admits only 0 to 9, not the digits of other scripts.
                    if (otp.Trim().Length != 6 || !otp.Trim().All(char.IsAsciiDigit))
                    {
                        return Respond.Error(StatusCodes.Status400BadRequest, "invalid_otp");
                    }

                    if (context.CheckOtp(s, purpose, user.Email, otp.Trim(), ServiceContext.ClientOf(request)) is { IsAccepted: false } problem)
                    {
                        return Respond.OtpProblem(problem);
                    }
                }

                // A delay of 0 carries the action out in this call: the row is stored as completed
                // with one attempt. With 3600, it is stored as pending with no attempts and an
                // ExecuteAfter one hour ahead.
                var delay = actionType == "delete_account" ? context.Options.DeleteDelaySeconds : context.Options.ReturnToGuestDelaySeconds;
                var now = context.NowText;
                var executed = delay == 0;
                var action = new ActionRow(
                    Ids.NewUuid(), player.PlayerId, actionType, executed ? "completed" : "pending",
                    ServiceContext.Time(context.Now.AddSeconds(delay)), executed ? 1 : 0, null, now, now, executed ? now : null);
                s.PutAction(action);

                var reply = new JsonObject { ["action"] = ActionJson(action), ["executed"] = executed };
                if (actionType == "delete_account")
                {
                    // With a delay the player becomes "deleting", which WithActivePlayer still
                    // lets through, so the cancel route stays reachable until the action falls
                    // due.
                    var changed = executed ? Delete(s, context, player) : player with { Status = "deleting", UpdatedAt = now };
                    s.UpdatePlayer(changed);
                    reply["player"] = PlayerJson(changed, user);
                    return Respond.Json(StatusCodes.Status200OK, reply);
                }

                // The guest user the device switches to, with its own session; its account is created by its
                // first bootstrap, as for any new guest.
                var guest = s.CreateUser(isAnonymous: true, now);
                // The session is issued at once, whatever the delay. The old player row is not
                // changed on this branch; only the action row records the switch.
                reply["session"] = SessionJson(context.IssueSession(s, guest));
                return Respond.Json(StatusCodes.Status200OK, reply);
            });
        }).RequireSignedIn(context);
}
