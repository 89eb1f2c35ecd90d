/*
 * Keeps users, refresh tokens, player accounts, one-time codes and scheduled actions in a SQLite
 * file and hands them out as records, tuples and lists. A caller passes a function to Run, which
 * takes the lock, opens a transaction and gives the function this store. The finders and writers
 * called there go through Query, Scalar or Execute, which build their statements with Command, and
 * Command attaches the transaction held in the field current. Finders and writers take no lock
 * themselves, so they belong inside Run. Times are text from the caller and are compared as text,
 * so they must share one fixed-width format.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace VaskKrevlin.Services;

internal sealed record UserRow(string Id, bool IsAnonymous, string? Email, string CreatedAt);

/// <summary>
/// The order follows the column list of PlayerSelect, because ReadPlayer fills the record by index.
/// A new field has to be added to the table, that list, ReadPlayer, PlayerValues and both player
/// write statements together.
/// </summary>
internal sealed record PlayerRow(
    string PlayerId,
    string AuthUserId,
    string? PlayerCode,
    string? Email,
    string? PreviousEmail,
    string? EmailChangedAt,
    string? DisplayName,
    string? DisplayNameUpdatedAt,
    string IconId,
    string BorderId,
    string Status,
    string LastSeenAt,
    string CreatedAt,
    string UpdatedAt);

/// <summary>
/// ExecuteAfter is the moment from which a 'pending' action counts as due. PutAction stores it on
/// the first insert and leaves it alone on later writes.
/// </summary>
internal sealed record ActionRow(
    string ActionId,
    string PlayerId,
    string ActionType,
    string Status,
    string ExecuteAfter,
    int AttemptCount,
    string? LastError,
    string CreatedAt,
    string UpdatedAt,
    string? CompletedAt);

/// <summary>
/// Purpose and Target together are the table's key, so at most one code exists for a pair.
/// </summary>
internal sealed record OtpRow(string Purpose, string Target, string CodeHash, string ExpiresAt, int Attempts, string CreatedAt);

/// <summary>
/// The one store of users, tokens and accounts, shared by the authentication and account halves. One connection,
/// one caller at a time; every statement takes its values as parameters.
/// </summary>
internal sealed class Store : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public Store(string path)
    {
        // Without pooling, disposing the connection really closes the database file instead of
        // handing it back to a pool.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // This setting belongs to the connection, not the file, and SQLite ignores it inside a
        // transaction, so it is made here before any Run. It enforces the references from
        // refresh_tokens and players to users.
        Execute("PRAGMA foreign_keys=ON;");
        // IF NOT EXISTS lets this run at every start, but it also leaves an existing table as it
        // is: a column added here does not reach a database that already has the table. Column
        // order matters too, since InsertRankState, InsertDefaultLoadout, PutOtp and PutAction
        // insert by position.
        Execute("""
            CREATE TABLE IF NOT EXISTS users (
                id TEXT PRIMARY KEY, is_anonymous INTEGER NOT NULL, email TEXT UNIQUE, created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens (
                token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id), created_at TEXT NOT NULL, used_at TEXT);
            CREATE TABLE IF NOT EXISTS players (
                player_id TEXT PRIMARY KEY, auth_user_id TEXT NOT NULL UNIQUE REFERENCES users(id), player_code TEXT UNIQUE,
                email TEXT, previous_email TEXT, email_changed_at TEXT, display_name TEXT, display_name_updated_at TEXT,
                icon_id TEXT NOT NULL, border_id TEXT NOT NULL, status TEXT NOT NULL,
                last_seen_at TEXT NOT NULL, created_at TEXT NOT NULL, updated_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS wallets (
                player_id TEXT NOT NULL, currency_id TEXT NOT NULL, balance INTEGER NOT NULL, updated_at TEXT NOT NULL,
                PRIMARY KEY (player_id, currency_id));
            CREATE TABLE IF NOT EXISTS entitlements (
                entitlement_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, item_type TEXT NOT NULL, item_id TEXT NOT NULL,
                source TEXT NOT NULL, granted_at TEXT NOT NULL, UNIQUE (player_id, item_type, item_id));
            CREATE TABLE IF NOT EXISTS rank_states (
                player_id TEXT PRIMARY KEY, season_id TEXT NOT NULL, rank_id TEXT NOT NULL, rank_progress INTEGER NOT NULL,
                win_streak INTEGER NOT NULL, loss_streak INTEGER NOT NULL, crown_promotion_wins INTEGER NOT NULL,
                crown_loss_streak INTEGER NOT NULL, bronze_onboarding_complete INTEGER NOT NULL,
                created_at TEXT NOT NULL, updated_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS loadouts (
                player_id TEXT PRIMARY KEY, warden_id TEXT NOT NULL, warden_skin_id TEXT NOT NULL, krevlin_skin_id TEXT NOT NULL,
                brick_skin_id TEXT NOT NULL, wall_skin_id TEXT NOT NULL, fallout_skin_id TEXT NOT NULL, field_skin_id TEXT NOT NULL,
                updated_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS otps (
                purpose TEXT NOT NULL, target TEXT NOT NULL, code_hash TEXT NOT NULL, expires_at TEXT NOT NULL,
                attempts INTEGER NOT NULL, created_at TEXT NOT NULL, PRIMARY KEY (purpose, target));
            CREATE TABLE IF NOT EXISTS otp_failures (scope TEXT NOT NULL, failed_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS otp_failures_scope ON otp_failures (scope, failed_at);
            CREATE TABLE IF NOT EXISTS destructive_actions (
                action_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, action_type TEXT NOT NULL, status TEXT NOT NULL,
                execute_after TEXT NOT NULL, attempt_count INTEGER NOT NULL, last_error TEXT, created_at TEXT NOT NULL,
                updated_at TEXT NOT NULL, completed_at TEXT);
            """);
    }

    public void Dispose()
    {
        // Waits for a running unit of work, so the connection is not closed under another thread's
        // transaction.
        lock (gate)
        {
            connection.Dispose();
        }
    }

    /// <summary>Runs a unit of work alone and inside one transaction.</summary>
    public T Run<T>(Func<Store, T> work)
    {
        lock (gate)
        {
            // The lock admits the same thread again, but the connection allows one transaction at
            // a time, so a Run nested inside work throws here. When work throws, Commit is skipped
            // and disposing the transaction rolls back all its writes.
            using var transaction = connection.BeginTransaction();
            current = transaction;
            try
            {
                var result = work(this);
                transaction.Commit();
                return result;
            }
            finally
            {
                // Cleared after a failure as well, or the next command would carry a finished
                // transaction.
                current = null;
            }
        }
    }

    /// <summary>
    /// While a transaction is open, the connection refuses commands that do not carry it, so
    /// Command copies this field into each one. It is null outside Run, where every statement
    /// commits by itself.
    /// </summary>
    private SqliteTransaction? current;

    public void Execute(string sql, params (string Name, object? Value)[] values)
    {
        using var command = Command(sql, values);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row. No row at all counts as 0, which
    /// MarkRefreshTokenUsed relies on.
    /// </summary>
    public long Scalar(string sql, params (string Name, object? Value)[] values)
    {
        using var command = Command(sql, values);
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads all rows into a list before returning, so the reader is closed before the caller runs
    /// its next statement. No match gives an empty list, which the finders turn into null with
    /// FirstOrDefault.
    /// </summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] values)
    {
        using var command = Command(sql, values);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    public UserRow? FindUser(string id) =>
        Query("SELECT id, is_anonymous, email, created_at FROM users WHERE id = $id", ReadUser, ("$id", id)).FirstOrDefault();

    /// <summary>
    /// The UNIQUE column allows at most one match. The comparison is case-sensitive, so the address
    /// must be given in the form in which it was stored.
    /// </summary>
    public UserRow? FindUserByEmail(string email) =>
        Query("SELECT id, is_anonymous, email, created_at FROM users WHERE email = $email", ReadUser, ("$email", email)).FirstOrDefault();

    /// <summary>
    /// The row starts without an address whatever isAnonymous says; LinkUserEmail sets it later.
    /// </summary>
    public UserRow CreateUser(bool isAnonymous, string now)
    {
        var user = new UserRow(Ids.NewUuid(), isAnonymous, null, now);
        Execute("INSERT INTO users (id, is_anonymous, email, created_at) VALUES ($id, $anon, NULL, $now)", ("$id", user.Id), ("$anon", isAnonymous ? 1 : 0), ("$now", now));
        return user;
    }

    /// <summary>
    /// An address held by another user breaks the UNIQUE rule and throws, which inside Run undoes
    /// the whole unit of work. An unknown id changes nothing and is not reported.
    /// </summary>
    public void LinkUserEmail(string userId, string email) =>
        Execute("UPDATE users SET email = $email, is_anonymous = 0 WHERE id = $id", ("$email", email), ("$id", userId));

    /// <summary>Frees the user's e-mail address and deletes its refresh tokens.</summary>
    public void ForgetUser(string userId)
    {
        // The row itself stays, because a player may refer to it. NULL frees the address, since
        // UNIQUE accepts any number of NULLs; is_anonymous keeps its value.
        Execute("UPDATE users SET email = NULL WHERE id = $id", ("$id", userId));
        Execute("DELETE FROM refresh_tokens WHERE user_id = $id", ("$id", userId));
    }

    /// <summary>
    /// The user must already exist because of the foreign key, and the hash is the primary key, so
    /// storing the same one twice throws.
    /// </summary>
    public void AddRefreshToken(string hash, string userId, string now) =>
        Execute("INSERT INTO refresh_tokens (token_hash, user_id, created_at, used_at) VALUES ($h, $u, $now, NULL)", ("$h", hash), ("$u", userId), ("$now", now));

    /// <summary>(user id, already used) of a stored refresh token, or null.</summary>
    public (string UserId, bool Used)? FindRefreshToken(string hash) =>
        Query("SELECT user_id, used_at FROM refresh_tokens WHERE token_hash = $h", r => ((string UserId, bool Used)?)(r.GetString(0), !r.IsDBNull(1)), ("$h", hash)).FirstOrDefault();

    /// <summary>
    /// Test and write are one statement, so a token can be spent once. The first call finds used_at
    /// empty and gets 1 back from RETURNING; a second call, or an unknown hash, updates no row,
    /// Scalar gives 0 and the result is false.
    /// </summary>
    public bool MarkRefreshTokenUsed(string hash, string now) =>
        Scalar("UPDATE refresh_tokens SET used_at = $now WHERE token_hash = $h AND used_at IS NULL RETURNING 1", ("$now", now), ("$h", hash)) == 1;

    public PlayerRow? FindPlayerByUser(string userId) =>
        Query(PlayerSelect + " WHERE auth_user_id = $u", ReadPlayer, ("$u", userId)).FirstOrDefault();

    public void InsertPlayer(PlayerRow p) => Execute(
        """
        INSERT INTO players (player_id, auth_user_id, player_code, email, previous_email, email_changed_at, display_name,
            display_name_updated_at, icon_id, border_id, status, last_seen_at, created_at, updated_at)
        VALUES ($id, $user, $code, $email, $prev, $changed, $name, $nameAt, $icon, $border, $status, $seen, $created, $updated)
        """,
        PlayerValues(p));

    /// <summary>
    /// Both ids must match, otherwise nothing is updated and no error is raised. created_at is left
    /// out on purpose of the SET list and keeps its inserted value, although PlayerValues supplies
    /// $created.
    /// </summary>
    public void UpdatePlayer(PlayerRow p) => Execute(
        """
        UPDATE players SET player_code = $code, email = $email, previous_email = $prev, email_changed_at = $changed,
            display_name = $name, display_name_updated_at = $nameAt, icon_id = $icon, border_id = $border, status = $status,
            last_seen_at = $seen, updated_at = $updated
        WHERE player_id = $id AND auth_user_id = $user
        """,
        PlayerValues(p));

    public bool PlayerCodeTaken(string code) => Scalar("SELECT COUNT(*) FROM players WHERE player_code = $c", ("$c", code)) > 0;

    public List<(string CurrencyId, int Balance, string UpdatedAt)> Wallets(string playerId) =>
        Query("SELECT currency_id, balance, updated_at FROM wallets WHERE player_id = $p ORDER BY currency_id", r => (r.GetString(0), r.GetInt32(1), r.GetString(2)), ("$p", playerId));

    /// <summary>
    /// Stores the balance as given and adds nothing to the old one: setting 5 and then 3 leaves 3.
    /// The caller works out the new total.
    /// </summary>
    public void SetWallet(string playerId, string currencyId, int balance, string now) =>
        Execute("INSERT INTO wallets (player_id, currency_id, balance, updated_at) VALUES ($p, $c, $b, $now) ON CONFLICT (player_id, currency_id) DO UPDATE SET balance = $b, updated_at = $now", ("$p", playerId), ("$c", currencyId), ("$b", balance), ("$now", now));

    /// <summary>
    /// The id breaks ties between items granted at the same time, so the order stays the same from
    /// call to call.
    /// </summary>
    public List<(string Id, string ItemType, string ItemId, string Source, string GrantedAt)> Entitlements(string playerId) =>
        Query("SELECT entitlement_id, item_type, item_id, source, granted_at FROM entitlements WHERE player_id = $p ORDER BY granted_at, entitlement_id", r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ("$p", playerId));

    /// <summary>
    /// A player holds each item once. Granting it again is ignored without an error, and the first
    /// row keeps its id, source and time.
    /// </summary>
    public void Grant(string playerId, string itemType, string itemId, string source, string now) =>
        Execute("INSERT OR IGNORE INTO entitlements (entitlement_id, player_id, item_type, item_id, source, granted_at) VALUES ($id, $p, $t, $i, $s, $now)", ("$id", Ids.NewUuid()), ("$p", playerId), ("$t", itemType), ("$i", itemId), ("$s", source), ("$now", now));

    /// <summary>
    /// The cast to a nullable tuple matters: without it, FirstOrDefault would return a tuple of
    /// zeros and nulls for a missing player instead of null.
    /// </summary>
    public (string SeasonId, string RankId, int Progress, int WinStreak, int LossStreak, int CrownWins, int CrownLosses, bool Onboarded, string CreatedAt, string UpdatedAt)? RankState(string playerId) =>
        Query("SELECT season_id, rank_id, rank_progress, win_streak, loss_streak, crown_promotion_wins, crown_loss_streak, bronze_onboarding_complete, created_at, updated_at FROM rank_states WHERE player_id = $p",
            r => ((string, string, int, int, int, int, int, bool, string, string)?)(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7) == 1, r.GetString(8), r.GetString(9)),
            ("$p", playerId)).FirstOrDefault();

    /// <summary>
    /// The six zeros are progress, the two streaks, the two crown counters and the onboarding flag,
    /// in table order. A second insert for the same player throws on the primary key.
    /// </summary>
    public void InsertRankState(string playerId, string seasonId, string rankId, string now) =>
        Execute("INSERT INTO rank_states VALUES ($p, $s, $r, 0, 0, 0, 0, 0, 0, $now, $now)", ("$p", playerId), ("$s", seasonId), ("$r", rankId), ("$now", now));

    /// <summary>
    /// The array follows the SELECT list: index 0 is the warden, 1 to 6 are the skins and 7 is the
    /// update time.
    /// </summary>
    public string[]? Loadout(string playerId) =>
        Query("SELECT warden_id, warden_skin_id, krevlin_skin_id, brick_skin_id, wall_skin_id, fallout_skin_id, field_skin_id, updated_at FROM loadouts WHERE player_id = $p",
            r => Enumerable.Range(0, 8).Select(r.GetString).ToArray(), ("$p", playerId)).FirstOrDefault();

    public void InsertDefaultLoadout(string playerId, string now) =>
        Execute("INSERT INTO loadouts VALUES ($p, 'equalizer', 'default', 'default', 'default', 'default', 'default', 'default', $now)", ("$p", playerId), ("$now", now));

    /// <summary>
    /// Returns the row whatever its expiry time and attempt count; judging those is left to the
    /// caller.
    /// </summary>
    public OtpRow? FindOtp(string purpose, string target) =>
        Query("SELECT purpose, target, code_hash, expires_at, attempts, created_at FROM otps WHERE purpose = $p AND target = $t",
            r => new OtpRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetString(5)), ("$p", purpose), ("$t", target)).FirstOrDefault();

    /// <summary>
    /// A new code for the same pair overwrites the old one, including its attempt count, so a row
    /// with Attempts 0 starts the count afresh.
    /// </summary>
    public void PutOtp(OtpRow row) =>
        Execute("INSERT INTO otps VALUES ($p, $t, $h, $e, $a, $c) ON CONFLICT (purpose, target) DO UPDATE SET code_hash = $h, expires_at = $e, attempts = $a, created_at = $c",
            ("$p", row.Purpose), ("$t", row.Target), ("$h", row.CodeHash), ("$e", row.ExpiresAt), ("$a", row.Attempts), ("$c", row.CreatedAt));

    public void CountOtpAttempt(string purpose, string target) =>
        Execute("UPDATE otps SET attempts = attempts + 1 WHERE purpose = $p AND target = $t", ("$p", purpose), ("$t", target));

    public void DeleteOtp(string purpose, string target) =>
        Execute("DELETE FROM otps WHERE purpose = $p AND target = $t", ("$p", purpose), ("$t", target));

    /// <summary>Authentication users whose players have a pending action due at <paramref name="now"/> (times sort as text).</summary>
    public List<string> UsersWithDueActions(string now) =>
        Query("SELECT DISTINCT p.auth_user_id FROM destructive_actions a JOIN players p ON p.player_id = a.player_id WHERE a.status = 'pending' AND a.execute_after <= $now",
            r => r.GetString(0), ("$now", now));

    /// <summary>
    /// The window excludes its start, matching the delete in AddOtpFailure. With since at 10:00,
    /// failures at 10:00 and 10:05 count as 1.
    /// </summary>
    public long CountOtpFailures(string scope, string since) =>
        Scalar("SELECT COUNT(*) FROM otp_failures WHERE scope = $s AND failed_at > $since", ("$s", scope), ("$since", since));

    /// <summary>The earliest wrong code of the scope still in the window, or null.</summary>
    public string? OldestOtpFailure(string scope, string since) =>
        Query("SELECT MIN(failed_at) FROM otp_failures WHERE scope = $s AND failed_at > $since", r => r.IsDBNull(0) ? null : r.GetString(0), ("$s", scope), ("$since", since)).FirstOrDefault();

    /// <summary>Records a wrong code and forgets those that have left the window.</summary>
    public void AddOtpFailure(string scope, string now, string since)
    {
        // This covers every scope, not just the one being recorded, so callers must use the same
        // window length for all scopes or shorter windows would erase rows that longer ones still
        // need.
        Execute("DELETE FROM otp_failures WHERE failed_at <= $since", ("$since", since));
        Execute("INSERT INTO otp_failures (scope, failed_at) VALUES ($s, $now)", ("$s", scope), ("$now", now));
    }

    /// <summary>
    /// Newest first; rowid puts the later insert first when two actions share a creation time.
    /// </summary>
    public List<ActionRow> Actions(string playerId) =>
        Query(ActionSelect + " WHERE player_id = $p ORDER BY created_at DESC, rowid DESC", ReadAction, ("$p", playerId));

    /// <summary>
    /// On a known id, only status, attempts, error, update time and completion time change. The
    /// player, type, due time and creation time stay as first written, even if the record differs.
    /// </summary>
    public void PutAction(ActionRow a) => Execute(
        """
        INSERT INTO destructive_actions VALUES ($id, $p, $type, $status, $due, $attempts, $err, $created, $updated, $done)
        ON CONFLICT (action_id) DO UPDATE SET status = $status, attempt_count = $attempts, last_error = $err, updated_at = $updated, completed_at = $done
        """,
        ("$id", a.ActionId), ("$p", a.PlayerId), ("$type", a.ActionType), ("$status", a.Status), ("$due", a.ExecuteAfter), ("$attempts", a.AttemptCount),
        ("$err", a.LastError), ("$created", a.CreatedAt), ("$updated", a.UpdatedAt), ("$done", a.CompletedAt));

    /// <summary>
    /// ReadPlayer reads these columns by index, so the two must change together; ActionSelect and
    /// ReadAction are tied in the same way.
    /// </summary>
    private const string PlayerSelect =
        "SELECT player_id, auth_user_id, player_code, email, previous_email, email_changed_at, display_name, display_name_updated_at, icon_id, border_id, status, last_seen_at, created_at, updated_at FROM players";

    private const string ActionSelect =
        "SELECT action_id, player_id, action_type, status, execute_after, attempt_count, last_error, created_at, updated_at, completed_at FROM destructive_actions";

    private static UserRow ReadUser(SqliteDataReader r) => new(r.GetString(0), r.GetInt32(1) == 1, r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3));

    /// <summary>
    /// GetString throws on NULL, so nullable columns are read through this check.
    /// </summary>
    private static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static PlayerRow ReadPlayer(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), Text(r, 2), Text(r, 3), Text(r, 4), Text(r, 5), Text(r, 6), Text(r, 7),
        r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13));

    private static ActionRow ReadAction(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), Text(r, 6), r.GetString(7), r.GetString(8), Text(r, 9));

    /// <summary>
    /// Names must match the placeholders in both InsertPlayer and UpdatePlayer.
    /// </summary>
    private static (string, object?)[] PlayerValues(PlayerRow p) =>
    [
        ("$id", p.PlayerId), ("$user", p.AuthUserId), ("$code", p.PlayerCode), ("$email", p.Email), ("$prev", p.PreviousEmail),
        ("$changed", p.EmailChangedAt), ("$name", p.DisplayName), ("$nameAt", p.DisplayNameUpdatedAt), ("$icon", p.IconId),
        ("$border", p.BorderId), ("$status", p.Status), ("$seen", p.LastSeenAt), ("$created", p.CreatedAt), ("$updated", p.UpdatedAt),
    ];

    /// <summary>
    /// The caller disposes the command.
    /// </summary>
    private SqliteCommand Command(string sql, (string Name, object? Value)[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = current;
        foreach (var (name, value) in values)
        {
            // A plain null counts as a parameter without a value and fails on execution; DBNull
            // writes SQL NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
