/*
 * Keeps each user's shipping address, the payments made and the orders placed in SQLite tables,
 * which CreateCommerceTables must have set up before anything else here runs. A payment starts
 * with an empty order_id and an empty voided_at. From there AddOrder may claim it for one order,
 * or VoidUnclaimedPayments may void it. Both test those two columns inside their UPDATE, so a
 * payment that went one way can't later go the other. Reads open their own connection, while
 * changes run as a callback given to Write and hand results back through captured locals.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Venue.Server.Store;

/// <summary>A test-card payment as the stand-in keeps it: never the card number beyond its last four digits, never the security code.</summary>
internal sealed record PaymentRecord(string TransactionId, string UserId, long AmountFils, string Currency, string Last4, bool Approved, string OrderId, bool Voided = false);

/// <summary>
/// ItemsJson and AddressJson go into the table as the text they arrive as. AddOrder ignores
/// CreatedAt and stamps the row itself, so only records read back by Orders carry the stored time.
/// </summary>
internal sealed record OrderRecord(string OrderId, string UserId, string SceneId, string SessionId, long TotalFils, string Currency,
    string TransactionId, string ItemsJson, string AddressJson, string CreatedAt);

// Shipping addresses (one per user), test-card payments and orders.
internal sealed partial class ServerStore
{
    /// <summary>
    /// Can run on a store that already has the tables, since each step checks first. The voided_at
    /// column is not in the CREATE statement, so a new store also gets it from the ALTER at the
    /// end; on the next run the column count is 1 and the ALTER is skipped.
    /// </summary>
    private void CreateCommerceTables()
    {
        using var connection = Open();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS shipping_addresses (
                user_id TEXT PRIMARY KEY,
                line1 TEXT NOT NULL,
                line2 TEXT NOT NULL,
                city TEXT NOT NULL,
                updated_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS payments (
                transaction_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                amount_fils INTEGER NOT NULL,
                currency TEXT NOT NULL,
                last4 TEXT NOT NULL,
                approved INTEGER NOT NULL,
                order_id TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS orders (
                order_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                scene_id TEXT NOT NULL,
                session_id TEXT NOT NULL,
                total_fils INTEGER NOT NULL,
                currency TEXT NOT NULL,
                transaction_id TEXT NOT NULL UNIQUE,
                items TEXT NOT NULL,
                address TEXT NOT NULL,
                created_at TEXT NOT NULL);
            """);
        // Stores made before payments could be voided get the column, empty for every payment they hold.
        if (Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM pragma_table_info('payments') WHERE name = 'voided_at';"), CultureInfo.InvariantCulture) == 0)
            Execute(connection, "ALTER TABLE payments ADD COLUMN voided_at TEXT NOT NULL DEFAULT '';");
    }

    /// <summary>
    /// Ends in "+00:00" where UtcStamp ends in "Z", so texts of the two must not be compared with
    /// each other. Addresses and orders use this one, payments the other.
    /// </summary>
    private static string Stamp() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means the user has no saved address.
    /// </summary>
    public (string Line1, string Line2, string City)? ShippingAddress(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT line1, line2, city FROM shipping_addresses WHERE user_id = $user;", ("$user", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    /// <summary>
    /// The primary key on user_id turns a second save into an update, so the new address replaces
    /// the old one whole.
    /// </summary>
    public void SetShippingAddress(string userId, string line1, string line2, string city) =>
        Write(connection => Execute(connection, """
            INSERT INTO shipping_addresses (user_id, line1, line2, city, updated_at) VALUES ($user, $l1, $l2, $city, $now)
            ON CONFLICT(user_id) DO UPDATE SET line1 = $l1, line2 = $l2, city = $city, updated_at = $now;
            """, ("$user", userId), ("$l1", line1), ("$l2", line2), ("$city", city), ("$now", Stamp())));

    /// <summary>Stores a payment made at <paramref name="at"/> (the time its claim window runs from).</summary>
    public void AddPayment(PaymentRecord payment, DateTimeOffset at) =>
        Write(connection => Execute(connection, """
            INSERT INTO payments (transaction_id, user_id, amount_fils, currency, last4, approved, order_id, created_at)
            VALUES ($id, $user, $amount, $currency, $last4, $approved, '', $at);
            """, ("$id", payment.TransactionId), ("$user", payment.UserId), ("$amount", payment.AmountFils), ("$currency", payment.Currency),
            ("$last4", payment.Last4), ("$approved", payment.Approved ? 1 : 0), ("$at", UtcStamp(at))));

    /// <summary>
    /// Converts to UTC and always writes seven fraction digits, so comparing two stamps as text
    /// also compares them in time. For example, 14:00 at +04:00 becomes a text ending in
    /// "T10:00:00.0000000Z". Changing the format would break the cutoff test in
    /// VoidUnclaimedPayments against rows already stored.
    /// </summary>
    private static string UtcStamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null for an unknown transaction. Voided is derived: it is true once voided_at holds any
    /// text.
    /// </summary>
    public PaymentRecord? Payment(string transactionId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT transaction_id, user_id, amount_fils, currency, last4, approved, order_id, voided_at FROM payments WHERE transaction_id = $id;", ("$id", transactionId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new PaymentRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4), reader.GetInt64(5) == 1,
                reader.GetString(6), reader.GetString(7).Length > 0)
            : null;
    }

    /// <summary>
    /// Voids (refunds) every approved payment that no order claimed before <paramref name="madeBefore"/>: a client
    /// that died between its payment and its order leaves nothing charged. Answers how many were voided.
    /// </summary>
    public int VoidUnclaimedPayments(DateTimeOffset madeBefore, DateTimeOffset now)
    {
        var voided = 0;
        Write(connection =>
        {
            // The cutoff is strict: with a cutoff of 10:00:00, a payment made at 09:59:59 is
            // voided and one made at exactly 10:00:00 stays. Requiring an empty voided_at keeps
            // the first void time and leaves earlier voids out of the count.
            using var command = Command(connection, """
                UPDATE payments SET voided_at = $now WHERE approved = 1 AND order_id = '' AND voided_at = '' AND created_at < $cutoff;
                """, ("$now", UtcStamp(now)), ("$cutoff", UtcStamp(madeBefore)));
            voided = command.ExecuteNonQuery();
        });
        return voided;
    }

    /// <summary>Stores the order and binds the payment to it, in one transaction; false when the payment is already bound.</summary>
    public bool AddOrder(OrderRecord order)
    {
        bool added = false;
        Write(connection =>
        {
            // Claim and order stand or fall together: if the insert throws, disposing the
            // uncommitted transaction also undoes the claim, and the payment can be claimed again.
            using var transaction = connection.BeginTransaction();
            using (var claim = Command(connection, "UPDATE payments SET order_id = $order WHERE transaction_id = $id AND order_id = '' AND approved = 1 AND voided_at = '';",
                ("$order", order.OrderId), ("$id", order.TransactionId)))
            {
                // Microsoft.Data.Sqlite refuses to run a command on a connection with an open
                // transaction unless the command carries that transaction.
                claim.Transaction = transaction;
                // Zero rows means the payment is unknown, declined, voided or already claimed.
                // Leaving here skips the commit, so nothing is stored and the caller gets false.
                if (claim.ExecuteNonQuery() != 1) return;
            }
            using (var insert = Command(connection, """
                INSERT INTO orders (order_id, user_id, scene_id, session_id, total_fils, currency, transaction_id, items, address, created_at)
                VALUES ($order, $user, $scene, $session, $total, $currency, $id, $items, $address, $now);
                """, ("$order", order.OrderId), ("$user", order.UserId), ("$scene", order.SceneId), ("$session", order.SessionId),
                ("$total", order.TotalFils), ("$currency", order.Currency), ("$id", order.TransactionId), ("$items", order.ItemsJson),
                ("$address", order.AddressJson), ("$now", Stamp())))
            {
                insert.Transaction = transaction;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            // Set only after the commit, so true means both rows are stored.
            added = true;
        });
        return added;
    }

    /// <summary>
    /// Oldest first: the stamps share one UTC format, so sorting the text sorts by time.
    /// </summary>
    public IReadOnlyList<OrderRecord> Orders()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT order_id, user_id, scene_id, session_id, total_fils, currency, transaction_id, items, address, created_at FROM orders ORDER BY created_at;");
        using var reader = command.ExecuteReader();
        var list = new List<OrderRecord>();
        while (reader.Read())
            list.Add(new OrderRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9)));
        return list;
    }
}
