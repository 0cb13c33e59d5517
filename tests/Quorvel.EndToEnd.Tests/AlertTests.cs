/*
 * Signs a manager in, lets the client take its first count, then puts one waiting request straight
 * into the server's SQLite file and checks that the following 30 driver seconds schedule exactly
 * one notification. The order matters: the stored count is read as a baseline before the insert,
 * so whatever is scheduled afterwards can only come from the new row. Both halves share the data
 * folder of one Live instance.
 */
using Microsoft.Data.Sqlite;
using Quorvel.Client;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Platform.Notifications;

namespace Quorvel.EndToEnd.Tests;

/// <summary>The poll against the reference server: a request that arrives while a manager is signed in is announced.</summary>
public sealed class AlertTests
{
    [Fact]
    public async Task A_request_filed_while_the_manager_is_signed_in_raises_one_notification_within_30_seconds()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("manager3");
        live.ExpectScreen("AdSelect");
        var notices = (RecordingNotifications)live.Runtime.Services.Get<ILocalNotifications>();

        // The first count of a new installation is kept without an alert.
        live.Driver.Seconds(31);
        Assert.Equal(1, live.Store.GetInt(StoreKeys.CountLogin));
        // The baseline is read, not assumed, so the last check holds however many requests already
        // wait for manager3; only the rise by one counts.
        var before = live.Store.GetInt(StoreKeys.NotificationOld);
        Assert.Empty(notices.Scheduled);

        // The insert reports the number of rows it wrote. A 0 means no suitable employee was
        // found, and the test stops here instead of looking for an alert that cannot come.
        Assert.Equal(1, FileRequestForAStaffOf("manager3", Path.Combine(live.Dir, "server", "quorvel-server.db")));
        live.Driver.Seconds(30);

        var alert = Assert.Single(notices.Scheduled);
        Assert.Equal((AdLogin.PollTitle, TimeSpan.FromSeconds(1)), (alert.Title, alert.Delay));
        Assert.Equal(before + 1, live.Store.GetInt(StoreKeys.NotificationOld));
    }

    // Until the client files requests itself, the request goes straight into the server's database.
    private static int FileRequestForAStaffOf(string manager, string database)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        c.Open();
        using var insert = c.CreateCommand();
        // The SELECT picks one employee whose manager is the given account and who has no request
        // still waiting, so the new row adds a request for someone without an open one.
        insert.CommandText = """
            INSERT INTO resignation_requests (request_key, employee_id, resign_date, filed_time, reason, requested_by_id,
                                              entered_by_id, status, manager_id, created_at, updated_at)
            SELECT 'E2EALERT01', e.id, '2027-02-01', '09:00:00', 'Moving abroad', u.id, u.id, 'waiting_manager', u.id,
                   '2026-12-24T09:00:00Z', '2026-12-24T09:00:00Z'
            FROM domain_users u JOIN employees e ON e.manager_id = u.employee_id
            WHERE u.user_name = $manager
              AND NOT EXISTS (SELECT 1 FROM resignation_requests r WHERE r.employee_id = e.id AND r.status IN ('waiting_manager', 'waiting_hr'))
            LIMIT 1
            """;
        insert.Parameters.AddWithValue("$manager", manager);
        return insert.ExecuteNonQuery();
    }
}
