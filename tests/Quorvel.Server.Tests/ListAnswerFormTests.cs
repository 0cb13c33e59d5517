/*
 * Signs in to a running demo server, sends list calls to it and checks the status and the exact
 * shape of the text that comes back. Most of the work is driven by one table: a theory gets a
 * case's name, looks the case up, sends its call as its login and compares the answer with the
 * expected form. The same table feeds a second theory, which repeats its calls without a session.
 * The remaining tests stand apart from the table and cover the second web API, calls lacking a
 * user or a readable body, and a body of the wrong media type. The server is shared by the whole
 * class through the fixture.
 */
using System.Net;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>Every list endpoint, in its normal, empty and refused case, answers in the form its screen reads.</summary>
public sealed class ListAnswerFormTests(DemoServer demo) : IClassFixture<DemoServer>
{
    /// <summary>
    /// The harness belongs to the class fixture, so these tests run against one server and its
    /// data; a test that changed rows here could change what another case finds.
    /// </summary>
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// Three of these forms mean that nothing was found (Ko, Empty, QuotedEmpty). They are compared
    /// as exact text, so a case has to name the one its endpoint uses; swapping them fails the
    /// test.
    /// </summary>
    public enum Form
    {
        /// <summary>A JSON string whose unwrapped text holds records.</summary>
        QuotedRecords,
        /// <summary>Raw records.</summary>
        RawRecords,
        /// <summary>The raw word "ko".</summary>
        Ko,
        /// <summary>The empty text.</summary>
        Empty,
        /// <summary>The JSON string "", which unwraps to no record.</summary>
        QuotedEmpty,
        /// <summary>403 without a single record.</summary>
        Forbidden,
    }

    /// <summary>
    /// Login is a scheme ("domain", "legacy" or "test"), a colon and the account name, passed whole
    /// to SignedInAsync. Tags lists the tags that a record must carry, and its first entry must
    /// also have a value, so the order matters. Tags is read only for the two record forms; the
    /// other forms are settled before the records are looked at.
    /// </summary>
    private sealed record Case(string Login, ListCall Call, Form Expect, string[] Tags);

    /// <summary>
    /// Has no leading slash, so paths are resolved against the client's base address. Paths under
    /// scripts/ and testserver/ are written out in the table because they lie outside this prefix.
    /// </summary>
    private const string Api = "Quorvel/api/";

    /// <summary>
    /// The key is both the theory's argument and the name a failure is reported under. Entries are
    /// set through the indexer, so a repeated key would not throw: the later case would replace the
    /// earlier one and a test would vanish unnoticed. The user generally appears twice in a call,
    /// in the query string and in the body, and the case "other user in the form" makes the two
    /// differ on purpose: manager3 in the query with hr2 in the form is expected to be refused.
    /// </summary>
    private static readonly Dictionary<string, Case> Table = new()
    {
        ["staff for entry: own"] = new("domain:manager3", ListCall.FormThenEmpty(Api + "GetUserDomainCCA?findPost=manager3", ("usernamePost", "manager3")), Form.QuotedRecords, UserTags),
        ["staff for entry: nobody in scope"] = new("domain:staff6", ListCall.FormThenEmpty(Api + "GetUserDomainCCA?findPost=staff6", ("usernamePost", "staff6")), Form.QuotedEmpty, UserTags),
        ["staff for entry: role 1 for another"] = new("domain:filer1", ListCall.FormThenEmpty(Api + "GetUserDomainCCA?findPost=manager7", ("usernamePost", "manager7")), Form.QuotedRecords, UserTags),
        ["staff for entry: another user"] = new("domain:manager3", ListCall.FormThenEmpty(Api + "GetUserDomainCCA?findPost=hr2", ("usernamePost", "hr2")), Form.Forbidden, UserTags),
        ["staff for entry: other user in the form"] = new("domain:manager3", ListCall.Form(Api + "GetUserDomainCCA?findPost=manager3", ("usernamePost", "hr2")), Form.Forbidden, UserTags),

        ["scoped staff search: found"] = new("domain:manager3", ListCall.JsonOnly(Api + "SeachUserDomainCCA", SeachUseritem("duc", "manager3")), Form.RawRecords, UserTags),
        ["scoped staff search: none"] = new("domain:manager3", ListCall.JsonOnly(Api + "SeachUserDomainCCA", SeachUseritem("zzzz", "manager3")), Form.Ko, UserTags),
        ["scoped staff search: another user"] = new("domain:hr2", ListCall.JsonOnly(Api + "SeachUserDomainCCA", SeachUseritem("duc", "manager3")), Form.Forbidden, UserTags),

        ["system staff search: found"] = new("domain:filer1", ListCall.JsonOnly(Api + "SeachUserByAdminSystem", SeachUseritem("nguyen", "")), Form.RawRecords, UserTags),
        ["system staff search: none"] = new("domain:filer1", ListCall.JsonOnly(Api + "SeachUserByAdminSystem", SeachUseritem("zzzz", "")), Form.Ko, UserTags),
        ["system staff search: not role 1"] = new("domain:hr2", ListCall.JsonOnly(Api + "SeachUserByAdminSystem", SeachUseritem("nguyen", "")), Form.Forbidden, UserTags),

        ["manager inbox: waiting"] = new("domain:manager3", ListCall.FormThenEmpty(Api + "HRApproved?findPost=manager3", ("usernamePost", "manager3")), Form.RawRecords, RequestTags),
        ["manager inbox: no staff"] = new("domain:viewer5", ListCall.FormThenEmpty(Api + "HRApproved?findPost=viewer5", ("usernamePost", "viewer5")), Form.Empty, RequestTags),
        ["manager inbox: another manager"] = new("domain:manager3", ListCall.FormThenEmpty(Api + "HRApproved?findPost=manager7", ("usernamePost", "manager7")), Form.Forbidden, RequestTags),

        ["hr inbox: waiting"] = new("domain:hr2", ListCall.FormThenEmpty(Api + "HR2Approved?findPost=hr2", ("usernamePost", "hr2")), Form.RawRecords, RequestTags),
        ["hr inbox: no second-level codes"] = new("domain:manager3", ListCall.FormThenEmpty(Api + "HR2Approved?findPost=manager3", ("usernamePost", "manager3")), Form.Empty, RequestTags),
        ["hr inbox: another user"] = new("domain:hr2", ListCall.FormThenEmpty(Api + "HR2Approved?findPost=admin4", ("usernamePost", "admin4")), Form.Forbidden, RequestTags),

        ["manager approved search: found"] = new("domain:manager3", ListCall.FormThenJson(Api + "SeachHRApproved?findPost=manager3&findPos=l%C3%BD", Api + "SeachHRApproved?findPost=", SeachUserApp("lý", "manager3")), Form.QuotedRecords, RequestTags),
        ["manager approved search: none"] = new("domain:manager3", ListCall.FormThenJson(Api + "SeachHRApproved?findPost=manager3&findPos=zzzz", Api + "SeachHRApproved?findPost=", SeachUserApp("zzzz", "manager3")), Form.QuotedEmpty, RequestTags),
        ["manager approved search: another manager"] = new("domain:manager7", ListCall.FormThenJson(Api + "SeachHRApproved?findPost=manager3&findPos=l", Api + "SeachHRApproved?findPost=", SeachUserApp("l", "manager3")), Form.Forbidden, RequestTags),

        ["hr approved search: found"] = new("domain:hr2", ListCall.FormThenJson(Api + "SeachHR2Approved?findPost=hr2&findPos=vu", Api + "SeachHR2Approved?findPost=", SeachUserApp("vu", "hr2")), Form.QuotedRecords, RequestTags),
        ["hr approved search: none"] = new("domain:hr2", ListCall.FormThenJson(Api + "SeachHR2Approved?findPost=hr2&findPos=zzzz", Api + "SeachHR2Approved?findPost=", SeachUserApp("zzzz", "hr2")), Form.QuotedEmpty, RequestTags),
        ["hr approved search: another user"] = new("domain:viewer5", ListCall.FormThenJson(Api + "SeachHR2Approved?findPost=hr2&findPos=vu", Api + "SeachHR2Approved?findPost=", SeachUserApp("vu", "hr2")), Form.Forbidden, RequestTags),

        ["codes of a user: administrator"] = new("domain:admin4", ListCall.Form(Api + "ADSeachMappingCCA?findPost=hr2", ("usernamePost", "hr2")), Form.RawRecords, MappingTags),
        ["codes of a user: role 1"] = new("domain:filer1", ListCall.Form(Api + "ADSeachMappingCCA?findPost=manager3", ("usernamePost", "manager3")), Form.RawRecords, MappingTags),
        ["codes of a user: none mapped"] = new("domain:admin4", ListCall.Form(Api + "ADSeachMappingCCA?findPost=staff6", ("usernamePost", "staff6")), Form.Ko, MappingTags),
        ["codes of a user: not an administrator"] = new("domain:hr2", ListCall.Form(Api + "ADSeachMappingCCA?findPost=manager3", ("usernamePost", "manager3")), Form.Forbidden, MappingTags),

        ["group codes: found"] = new("domain:admin4", ListCall.Form(Api + "SeachGroupCode?findPost=khoi", ("userdoaminPost", "hr2"), ("groupcodePost", "khoi")), Form.RawRecords, GroupTags),
        ["group codes: none"] = new("domain:admin4", ListCall.Form(Api + "SeachGroupCode?findPost=zzzz", ("userdoaminPost", "hr2"), ("groupcodePost", "zzzz")), Form.Ko, GroupTags),
        ["group codes: not an administrator"] = new("domain:manager3", ListCall.Form(Api + "SeachGroupCode?findPost=khoi", ("userdoaminPost", "hr2"), ("groupcodePost", "khoi")), Form.Forbidden, GroupTags),

        ["domain users: found"] = new("domain:admin4", ListCall.Form(Api + "ADSeachUserDomainMappingCCA?findPost=nguyen", ("userdomainPost", "nguyen")), Form.RawRecords, DomainUserTags),
        ["domain users: none"] = new("domain:admin4", ListCall.Form(Api + "ADSeachUserDomainMappingCCA?findPost=zzzzz", ("userdomainPost", "zzzzz")), Form.Ko, DomainUserTags),
        ["domain users: not an administrator"] = new("domain:viewer5", ListCall.Form(Api + "ADSeachUserDomainMappingCCA?findPost=nguyen", ("userdomainPost", "nguyen")), Form.Forbidden, DomainUserTags),

        ["legacy requests: filed"] = new("legacy:filer1", ListCall.Form("scripts/GetDataItemResignUs.php", ("userdomainPost", "filer1")), Form.RawRecords, RequestTags),
        ["legacy requests: none"] = new("legacy:hr2", ListCall.Form("scripts/GetDataItemResignUs.php", ("userdomainPost", "hr2")), Form.Empty, RequestTags),
        ["legacy requests: another user"] = new("legacy:filer1", ListCall.Form("scripts/GetDataItemResignUs.php", ("userdomainPost", "hr2")), Form.Forbidden, RequestTags),

        ["user report search: found"] = new("legacy:filer1", ListCall.Form("scripts/SeachUsViewReport.php", ("userdomainPost", "filer1"), ("usernamePost", "nguyen")), Form.RawRecords, DirectoryTags),
        ["user report search: none"] = new("legacy:filer1", ListCall.Form("scripts/SeachUsViewReport.php", ("userdomainPost", "filer1"), ("usernamePost", "zzzz")), Form.Ko, DirectoryTags),
        ["user report search: another user"] = new("legacy:hr2", ListCall.Form("scripts/SeachUsViewReport.php", ("userdomainPost", "filer1"), ("usernamePost", "nguyen")), Form.Forbidden, DirectoryTags),

        ["directory search: found"] = new("domain:admin4", ListCall.Form("scripts/SeachUser.php", ("usernamePost", "nguyen"), ("usernamedomainPost", "4")), Form.RawRecords, DirectoryTags),
        ["directory search: none"] = new("domain:admin4", ListCall.Form("scripts/SeachUser.php", ("usernamePost", "zzzz"), ("usernamedomainPost", "4")), Form.Empty, DirectoryTags),
        ["directory search: a role the session lacks"] = new("domain:admin4", ListCall.Form("scripts/SeachUser.php", ("usernamePost", "nguyen"), ("usernamedomainPost", "1")), Form.Forbidden, DirectoryTags),
        ["directory search: not an administrator"] = new("domain:hr2", ListCall.Form("scripts/SeachUser.php", ("usernamePost", "nguyen"), ("usernamedomainPost", "2")), Form.Forbidden, DirectoryTags),

        ["test server directory: test account"] = new("test:admintest", ListCall.Get("testserver/GetDataItem.php"), Form.RawRecords, DirectoryTags),
        ["test server directory: not an administrator"] = new("domain:hr2", ListCall.Get("testserver/GetDataItem.php"), Form.Forbidden, DirectoryTags),

        ["test server staff: test account"] = new("test:admintest", ListCall.Form("testserver/GetUserDomainCCA.php", ("usernamePost", "admintest")), Form.RawRecords, UserTags),
        ["test server staff: another user"] = new("test:admintest", ListCall.Form("testserver/GetUserDomainCCA.php", ("usernamePost", "filer1")), Form.Forbidden, UserTags),
        ["test server staff: a domain user for themself"] = new("domain:filer1", ListCall.Form("testserver/GetUserDomainCCA.php", ("usernamePost", "filer1")), Form.Forbidden, UserTags),
    };

    /// <summary>
    /// Hands out only the keys, since the private Case type cannot appear in the signature of a
    /// public test method. Plain strings also let the runner list and run the cases one by one.
    /// </summary>
    public static TheoryData<string> Cases() => new(Table.Keys);

    /// <summary>
    /// Sends the case's call and takes its last answer as the one to judge. The refused and the
    /// empty forms are compared in the switch and return there; the two record forms leave the
    /// switch and go through the record checks after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_list_answers_in_the_form_its_screen_reads(string name)
    {
        var c = Table[name];
        using var client = await H.SignedInAsync(c.Login);
        var answers = await c.Call.SendAsync(client);
        // With a single call this is its only answer. With a pair it is the second, which the
        // first is then compared with.
        var read = answers[^1];

        // Both calls of a pair are answered, alike: the form call's answer is the same read.
        foreach (var a in answers) Assert.Equal(read.Status, a.Status);
        // Only a pair has something to compare; for one answer this would set the text against
        // itself.
        if (answers.Length == 2) Assert.Equal(read.Text, answers[0].Text);

        switch (c.Expect)
        {
            // A semicolon ends a record, so a body without one holds no complete record. The
            // refusal may still carry some message, which is why the text is not compared as a
            // whole.
            case Form.Forbidden:
                Assert.Equal(HttpStatusCode.Forbidden, read.Status);
                Assert.DoesNotContain(';', read.Text);
                return;
            // Status and text are compared as one pair, so a failure shows both: an error page and
            // a 200 with the wrong word are told apart at once.
            case Form.Ko:
                Assert.Equal((HttpStatusCode.OK, "ko"), (read.Status, read.Text));
                return;
            case Form.Empty:
                Assert.Equal((HttpStatusCode.OK, ""), (read.Status, read.Text));
                return;
            // The body is two quote characters and nothing else. Unwrapping it must lead to zero
            // records, not to a single blank one, which is what splitting an empty text could
            // easily produce.
            case Form.QuotedEmpty:
                Assert.Equal((HttpStatusCode.OK, "\"\""), (read.Status, read.Text));
                Assert.Empty(Records(Unwrap(read.Text)));
                return;
        }
        // Only QuotedRecords and RawRecords get this far; the other four forms have returned.
        Assert.Equal(HttpStatusCode.OK, read.Status);
        // From here on both forms are read alike: the quoted one loses its JSON quoting first, the
        // raw one is used as it came.
        var text = c.Expect == Form.QuotedRecords ? Unwrap(read.Text) : read.Text;
        if (c.Expect == Form.QuotedRecords)
        {
            // The quotes must be the very first and last characters, so white space around the
            // JSON string fails as well. MediaType leaves out parameters such as a charset, and a
            // missing header is null, which fails the check on the type.
            Assert.Equal('"', read.Text[0]);
            Assert.Equal('"', read.Text[^1]);
            Assert.StartsWith("application/json", read.Message.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        }
        // A list cut off inside its last record would lack this semicolon, even if the records
        // before it were complete.
        Assert.EndsWith(";", text, StringComparison.Ordinal);
        var records = Records(text);
        // Without this, an answer with no records would pass the loop below with nothing checked.
        Assert.NotEmpty(records);
        // A record is split at its bars: "Us:a|Na:b|" gives "Us:a", "Na:b" and a last piece after
        // the final bar, which the range [..^1] leaves out. The pieces may start with a tag from a
        // wider set than the case's own, so a record can carry more fields than the case demands,
        // but no piece without a known tag.
        foreach (var record in records)
        {
            // The tag only has to be there: an empty value passes, as a field may have nothing to
            // show.
            foreach (var tag in c.Tags) Assert.NotNull(Value(record, tag));
            // Each field is tag, value, "|": nothing else lies between the bars.
            Assert.All(record.Split('|')[..^1], f => Assert.Contains(c.Tags.Concat(RequestTags).Concat(UserTags).Concat(DirectoryTags),
                t => f.StartsWith(t, StringComparison.Ordinal)));
            // The first tag is the stricter one, since its value must not be empty. Putting
            // another tag first in a tag list therefore changes what is demanded.
            Assert.NotEqual("", Value(record, c.Tags[0]));
        }
    }

    /// <summary>
    /// Cases that share a path give one row here, as the three for GetDataItemResignUs.php do.
    /// Paths that differ only in their query string count as different.
    /// </summary>
    public static TheoryData<string> EveryListCall() => new(Table.Values.Select(c => c.Call.Path).Distinct());

    /// <summary>
    /// Repeats the table's calls without signing in. The login and the expected form of the case
    /// play no part: whatever the call would have found, the answer must be 403.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryListCall))]
    public async Task Without_a_session_every_list_call_is_forbidden(string path)
    {
        // A match is certain, because the path was taken from this same table. Where several cases
        // share the path, the body of the first one is sent.
        var call = Table.Values.First(c => c.Call.Path == path).Call;
        using var client = H.NewClient();
        // Both calls of a pair are checked here, so an endpoint that refuses one kind of body but
        // answers the other is caught.
        foreach (var answer in await call.SendAsync(client))
        {
            Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
            Assert.DoesNotContain(';', answer.Text);
        }
    }

    [Fact]
    public async Task The_test_web_api_serves_the_same_lists()
    {
        // One session is used for both web APIs, so a difference between the answers cannot come
        // from the user.
        using var client = await H.SignedInAsync("domain:manager3");
        var main = await client.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3");
        var test = await client.PostEmptyAsync("TestQuorvel/api/HRApproved?findPost=manager3");
        Assert.Equal(HttpStatusCode.OK, test.Status);
        // Compares the "Us:" values in the order they were answered, so the two lists must agree
        // in both content and sequence.
        Assert.Equal(Values(main.Text, "Us:"), Values(test.Text, "Us:"));
        // Two empty lists would also be equal above; this rules that out.
        Assert.NotEmpty(Records(test.Text));
    }

    /// <summary>
    /// The rows leave out findPost or give it no value, send a body that is not JSON or is empty,
    /// give UserDomain as an empty text or not at all, and give UserName as a number instead of a
    /// string. All must end in 400, not in 403 or an empty list.
    /// </summary>
    [Theory]
    [InlineData("Quorvel/api/HRApproved", "", "application/json")]
    [InlineData("Quorvel/api/HRApproved?findPost=", "", "application/json")]
    [InlineData("Quorvel/api/GetUserDomainCCA", "", "application/json")]
    [InlineData("Quorvel/api/SeachUserDomainCCA", "not json", "application/json")]
    [InlineData("Quorvel/api/SeachUserDomainCCA", "", "application/json")]
    [InlineData("Quorvel/api/SeachUserDomainCCA", "{\"UserName\":\"a\",\"UserDomain\":\"\"}", "application/json")]
    [InlineData("Quorvel/api/SeachUserDomainCCA", "{\"UserName\":1,\"UserDomain\":\"manager3\"}", "application/json")]
    [InlineData("Quorvel/api/SeachHRApproved?findPost=", "{\"UserName\":\"a\"}", "application/json")]
    [InlineData("Quorvel/api/ADSeachUserDomainMappingCCA", "", "application/json")]
    public async Task Calls_without_their_user_or_with_a_broken_body_are_bad_requests(string path, string body, string type)
    {
        // A valid session is needed: without one the answer would be 403 and would say nothing
        // about the body.
        using var client = await H.SignedInAsync("domain:manager3");
        var answer = await client.PostJsonAsync(path, body, contentType: type);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }

    /// <summary>
    /// The body is well-formed form text for the signed-in user, and the query names the same user,
    /// so only the content type is wrong. That has its own status, 415, apart from the 400 for a
    /// body of an accepted type that cannot be used.
    /// </summary>
    [Fact]
    public async Task A_body_that_is_neither_a_form_nor_json_is_refused()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        var answer = await client.PostJsonAsync("Quorvel/api/HRApproved?findPost=manager3", "usernamePost=manager3", contentType: "text/plain");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.Status);
    }
}
