/*
 * Sends bursts of parallel requests to an in-process server and checks that counts and limits hold
 * exactly, not roughly. The pattern is the same throughout: a lazy Select describes the calls,
 * Task.WhenAll starts them together, and the answers are then compared with what the database
 * recorded. Sign-up, login, code confirmation, rate limits and list reads each get their own
 * burst. Random name suffixes keep the accounts of different runs apart.
 */
using System.Net;

namespace Quorvel.Server.Tests;

public sealed class ConcurrencyTests
{
    [Theory]
    [InlineData(":memory:")]
    [InlineData(null)]
    public async Task Many_logins_and_sign_ups_at_once_all_get_their_proper_answers(string? dataDir)
    {
        await using var h = await ServerHarness.StartAsync(dataDir: dataDir);
        // Six random hex digits mark the accounts of this run, so the final count finds just these
        // forty even if the database holds others.
        var run = Guid.NewGuid().ToString("N")[..6];
        // Nothing runs yet: Select is lazy, and Task.WhenAll below starts the tasks as it
        // enumerates them. Calls inside one task stay in order, so the role lookup follows its own
        // login.
        var tasks = Enumerable.Range(0, 40).Select(async i =>
        {
            using var client = h.NewClient();
            var user = $"crowd{run}{i:D2}";
            var signUp = await client.PostJsonAsync("Quorvel/api/InsertPomblet",
                WireClient.UserDomain(user, "crowd-pass", mail: user + "@quorvel.example"));
            var login = await client.DomainLoginAsync(i % 2 == 0 ? "filer1" : "hr2", ServerHarness.Password);
            var role = await client.RoleLookupAsync(i % 2 == 0 ? "filer1" : "hr2");
            return (signUp, login, role, i);
        });
        foreach (var (signUp, login, role, i) in await Task.WhenAll(tasks))
        {
            Assert.Equal((HttpStatusCode.OK, "1"), (signUp.Status, signUp.Text));
            Assert.Equal("true", login.Text);
            // Even numbers sign in as filer1 with role 1, odd ones as hr2 with role 2. A session
            // mixed up between parallel clients would show here as the other role.
            Assert.Equal(i % 2 == 0 ? "[{\"roleid\":\"1\"}]" : "[{\"roleid\":\"2\"}]", role.Text);
        }
        Assert.Equal(40, h.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name LIKE $p", ("$p", "crowd" + run + "%")));
    }

    [Fact]
    public async Task Racing_sign_ups_for_one_name_create_one_account()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        // All twelve tasks share this name while each sends a different mail address, so the name
        // is what they collide on.
        var user = "racer" + Guid.NewGuid().ToString("N")[..6];
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            using var client = h.NewClient();
            return await client.PostJsonAsync("Quorvel/api/InsertPomblet",
                WireClient.UserDomain(user, "racer-pass", mail: $"{user}{i}@quorvel.example"));
        }));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // The losers get status 200 too, so the winner is told by its text. The row count then
        // proves that the losers left nothing behind.
        Assert.Single(answers, a => a.Text == "1");
        Assert.Equal(1, h.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name = $u", ("$u", user)));
    }
}

public sealed class CodeLimitConcurrencyTests
{
    /// <summary>
    /// Takes the first run of six digits from the mail body waiting in the outbox. The sign-up must
    /// have been awaited before, or there is no row to read. A body without such a run gives an
    /// empty string, on which the int.Parse of the caller would fail.
    /// </summary>
    private static string CodeOf(ServerHarness h, string user) => System.Text.RegularExpressions.Regex.Match(h.Text(
        "SELECT o.body FROM security_code_outbox o JOIN game_accounts g ON g.id = o.game_account_id WHERE g.user_name = $u",
        ("$u", user))!, @"\d{6}").Value;

    // Sixty guesses at once, five trials: no more wrong codes are checked than the limit allows, and the right
    // code sent after them no longer confirms.
    [Fact]
    public async Task Parallel_guesses_get_no_more_tries_than_the_limit()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        for (var trial = 0; trial < 5; trial++)
        {
            // A fresh account for each trial, so its count of attempts starts at zero.
            var user = $"guess{trial}" + Guid.NewGuid().ToString("N")[..6];
            using var client = h.NewClient();
            Assert.Equal("1", (await client.PostJsonAsync("Quorvel/api/InsertPomblet",
                WireClient.UserDomain(user, "guess-pass", mail: user + "@quorvel.example"))).Text);
            var code = CodeOf(h, user);
            var guesses = await Task.WhenAll(Enumerable.Range(0, 60).Select(async i =>
            {
                using var guesser = h.NewClient();
                // Offsets 1 to 60 never lead back to the code itself, and the remainder keeps the
                // guess within six digits. With code 999990 and i = 20 the sum is 1000011, which
                // becomes "000011"; D6 restores the leading zeros.
                var wrong = ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1 + i) % 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                return (await guesser.PostJsonAsync("Quorvel/api/UpdatePomblet", WireClient.UserDomain(user, confirm: wrong))).Text;
            }));
            // "0" means the code was checked and found wrong, "-1" that no tries were left.
            // Counting the zeros therefore counts the codes that were really compared.
            Assert.Equal(Quorvel.Server.Accounts.GameAccounts.MaxCodeAttempts, guesses.Count(g => g == "0"));
            Assert.All(guesses, g => Assert.True(g is "0" or "-1", g));
            // The stored counter stops at the limit as well: guesses turned away with "-1" do not
            // raise it.
            Assert.Equal(Quorvel.Server.Accounts.GameAccounts.MaxCodeAttempts,
                h.Count("SELECT code_attempts FROM game_accounts WHERE user_name = $u", ("$u", user)));
            // The tries are used up by now, so even the right code gets "-1" and the account stays
            // unconfirmed.
            Assert.Equal("-1", (await client.PostJsonAsync("Quorvel/api/UpdatePomblet", WireClient.UserDomain(user, confirm: code))).Text);
            Assert.Equal(0, h.Count("SELECT confirmed FROM game_accounts WHERE user_name = $u", ("$u", user)));
        }
    }

    // The right code among parallel wrong ones confirms only when it got one of the five tries.
    [Fact]
    public async Task The_right_code_among_parallel_wrong_ones_confirms_at_most_within_the_limit()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        var user = "mixed" + Guid.NewGuid().ToString("N")[..6];
        using var client = h.NewClient();
        await client.PostJsonAsync("Quorvel/api/InsertPomblet", WireClient.UserDomain(user, "guess-pass", mail: user + "@quorvel.example"));
        var code = CodeOf(h, user);
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            using var guesser = h.NewClient();
            var sent = i == 20 ? code : (i == 0 && code == "000000" ? "000001" : "000000");
            return (Right: sent == code, Text: (await guesser.PostJsonAsync("Quorvel/api/UpdatePomblet", WireClient.UserDomain(user, confirm: sent))).Text);
        }));
        // Tries are counted in the database; once confirmed, a wrong code is answered 0 without one (nothing is left to gain).
        var tries = h.Count("SELECT code_attempts FROM game_accounts WHERE user_name = $u", ("$u", user));
        var confirmed = h.Count("SELECT confirmed FROM game_accounts WHERE user_name = $u", ("$u", user)) == 1;
        Assert.True(tries <= Quorvel.Server.Accounts.GameAccounts.MaxCodeAttempts, $"{tries} tries counted");
        // The right code either got a try and confirmed the account, or came too late and got
        // "-1". Which one happens depends on timing, so the expected answer follows from the
        // database.
        Assert.Equal(confirmed ? "1" : "-1", answers.Single(a => a.Right).Text);
        // Without a confirmation the wrong codes must have used up all the tries. After one, their
        // number of zeros is not fixed, as later wrong codes get "0" without being counted.
        if (!confirmed) Assert.Equal(Quorvel.Server.Accounts.GameAccounts.MaxCodeAttempts, answers.Count(a => !a.Right && a.Text == "0"));
    }
}

public sealed class LimitConcurrencyTests
{
    // A burst of parallel tries gets exactly the limit's tries checked, by address and by user name.
    [Theory]
    [InlineData(5, 1000, false)]
    [InlineData(1000, 3, true)]
    public async Task Parallel_sign_in_tries_get_exactly_the_limit(int perAddress, int perUser, bool oneName)
    {
        // Each data row sets one limit low and the other out of reach of 40 calls. The first uses
        // 40 different names, so the 5 per address bites; the second repeats one name, so the 3
        // per user does.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:SignInPerAddressPerMinute"] = perAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:SignInPerUserPerMinute"] = perUser.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, dataDir: ":memory:");
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            using var client = h.NewClient();
            return await client.DomainLoginAsync(oneName ? "filer1" : "nobody" + i, "wrong");
        }));
        // A try turned away by the limit looks like a wrong password: status 200 and "false". The
        // Retry-After header is what tells them apart.
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "false"), (a.Status, a.Text)));
        // The lower limit decides: Math.Min(5, 1000) gives 5 answers without the header,
        // Math.Min(1000, 3) gives 3.
        Assert.Equal(Math.Min(perAddress, perUser), answers.Count(a => a.Message.Headers.RetryAfter is null));
    }

    [Fact]
    public async Task Parallel_repeated_sign_ups_issue_no_more_codes_than_the_limit()
    {
        await using var h = await ServerHarness.StartAsync();
        var user = "issue" + Guid.NewGuid().ToString("N")[..6];
        // Name, password and mail are the same in all twelve calls. Such a repeat asks for a new
        // code for the same account, unlike the race above, where the mails differ and one call
        // wins.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(async _ =>
        {
            using var client = h.NewClient();
            return await client.PostJsonAsync("Quorvel/api/InsertPomblet", WireClient.UserDomain(user, "issue-pass", mail: user + "@quorvel.example"));
        }));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(Quorvel.Server.Accounts.GameAccounts.MaxCodesPerWindow, answers.Count(a => a.Text == "1"));
        // The outbox must hold as many codes as there were "1" answers, so a refused call has not
        // queued a mail.
        Assert.Equal(Quorvel.Server.Accounts.GameAccounts.MaxCodesPerWindow, h.Count(
            "SELECT COUNT(*) FROM security_code_outbox o JOIN game_accounts g ON g.id = o.game_account_id WHERE g.user_name = $u", ("$u", user)));
    }
}

public sealed class ListConcurrencyTests
{
    // A writer keeps changing the request table while lists are read: every read gets its whole, proper answer.
    [Theory]
    [InlineData(":memory:")]
    [InlineData(null)]
    public async Task Lists_read_while_requests_are_written_all_come_back_whole(string? dataDir)
    {
        await using var h = await ServerHarness.StartAsync(dataDir: dataDir);
        using var client = await h.SignedInAsync("domain:hr2");
        // Read before the writer starts, this is the answer that each parallel read must repeat to
        // the letter.
        var expected = (await client.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2")).Text;
        // Guards the comparison below, which would prove little if the list were empty.
        Assert.NotEmpty(ListWire.Records(expected));
        using var stop = new CancellationTokenSource();
        var writes = 0;
        var writer = Task.Run(() =>
        {
            // The writer has a connection of its own, so its transactions compete with the
            // server's reads as a separate client would.
            using var c = h.OpenDb();
            while (!stop.IsCancellationRequested)
            {
                using var tx = c.BeginTransaction();
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                // Changes nothing but updated_at, so the rows are rewritten constantly while the
                // expected list stays the same.
                cmd.CommandText = "UPDATE resignation_requests SET updated_at = $t WHERE status = 'waiting_hr'";
                cmd.Parameters.AddWithValue("$t", TimeProvider.System.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                cmd.ExecuteNonQuery();
                // Holds the transaction open for a moment, so that reads can fall between the
                // update and its commit.
                Thread.Sleep(1);
                tx.Commit();
                writes++;
                Thread.Sleep(1);
            }
        });
        var reads = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => client.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2")));
        await stop.CancelAsync();
        // Awaiting the writer brings any exception from it to light and makes its last count
        // visible here. It also closes its connection before the server is disposed.
        await writer;
        // Shows that the reads really had a writer beside them.
        Assert.True(writes > 0);
        Assert.All(reads, r => Assert.Equal((HttpStatusCode.OK, expected), (r.Status, r.Text)));
    }
}
