/*
 * Creates the purchase and mission tables, and keeps the purchase outcomes that let
 * ContentEndpoints answer a repeated key without buying again.
 */
namespace VaskKrevlin.Services;

/// <summary>The content and mission tables, beside the account tables in the one store.</summary>
internal static class ContentTables
{
    /// <summary>
    /// Existing tables are left as they are, so a column added here does not reach a store that
    /// already has the table.
    /// </summary>
    public static void Ensure(Store store) => store.Execute("""
        CREATE TABLE IF NOT EXISTS content_purchases (
            player_id TEXT NOT NULL, idempotency_key TEXT NOT NULL, item_id TEXT NOT NULL, purchased INTEGER NOT NULL,
            created_at TEXT NOT NULL, PRIMARY KEY (player_id, idempotency_key));
        CREATE TABLE IF NOT EXISTS mission_assignments (
            assignment_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, period_kind TEXT NOT NULL, period_id TEXT NOT NULL,
            definition_id TEXT NOT NULL, starts_at TEXT NOT NULL, ends_at TEXT NOT NULL, progress INTEGER NOT NULL,
            target INTEGER NOT NULL, completed_at TEXT, claimed_at TEXT, claim_key TEXT,
            UNIQUE (player_id, period_id, definition_id));
        """);

    /// <summary>
    /// The primary key allows one row at most; null means this player has not used the key.
    /// </summary>
    public static PurchaseRow? FindPurchase(Store s, string playerId, string key) =>
        s.Query("SELECT item_id, purchased FROM content_purchases WHERE player_id = $p AND idempotency_key = $k",
            r => new PurchaseRow(r.GetString(0), r.GetInt32(1) == 1), ("$p", playerId), ("$k", key)).FirstOrDefault();

    /// <summary>
    /// Values go in by column order. A second row for the same player and key violates the primary
    /// key, so look the key up first.
    /// </summary>
    public static void RecordPurchase(Store s, string playerId, string key, string itemId, bool purchased, string now) =>
        s.Execute("INSERT INTO content_purchases VALUES ($p, $k, $i, $b, $now)", ("$p", playerId), ("$k", key), ("$i", itemId), ("$b", purchased ? 1 : 0), ("$now", now));
}
