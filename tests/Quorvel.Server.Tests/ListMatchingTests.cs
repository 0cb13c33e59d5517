/*
 * Checks how typed search text finds its rows, first on the folding functions alone and then
 * through the server's search endpoints. The endpoint tests sign in as a user allowed to search,
 * send the text as typed and read one tag's values out of the answer. Expected values mostly come
 * from the demo company's seed lists, so they do not depend on the folding under test. Lists are
 * sorted on both sides where order does not matter and compared as they stand where it does.
 */
using System.Text;
using Quorvel.Server.Storage.Seed;
using Quorvel.Server.Wire;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>
/// Tests Fold and ContainsPattern without a server. A search works only if the typed text and the
/// stored key fold alike, so a change to these results also affects keys that are already stored.
/// </summary>
public sealed class TextFoldingTests
{
    /// <summary>
    /// The letter đ has no Unicode decomposition, so stripping combining marks alone would leave
    /// it; it must still become d. Folding does not strip all accents: ç and ñ stay as they are. A
    /// tab counts as a space, and spaces at the ends are dropped.
    /// </summary>
    [Theory]
    [InlineData("Nguyễn Văn Đức", "nguyen van duc")]
    [InlineData("ưu đãi", "uu dai")]
    [InlineData("ƯU ĐÃI", "uu dai")]
    [InlineData("Quách Thị Yến", "quach thi yen")]
    [InlineData("  Lê   Minh\tTuấn ", "le minh tuan")]
    [InlineData("ST1014", "st1014")]
    [InlineData("ç ñ 42", "ç ñ 42")]
    [InlineData("", "")]
    public void Folding_drops_accents_and_case_and_collapses_spaces(string text, string folded) =>
        Assert.Equal(folded, TextFolding.Fold(text));

    /// <summary>
    /// FormD splits an accented letter into a base letter and combining marks. The two texts look
    /// the same but differ in their characters, so without this a search would depend on how the
    /// keyboard or system composes its input.
    /// </summary>
    [Theory]
    [InlineData("Nguyễn")]
    [InlineData("Thư")]
    [InlineData("Đặng Hồng Nhung")]
    public void A_decomposed_text_folds_like_the_composed_one(string composed) =>
        Assert.Equal(TextFolding.Fold(composed), TextFolding.Fold(composed.Normalize(NormalizationForm.FormD)));

    /// <summary>
    /// The outer percent signs mean "contains"; a % or _ from the user gets a backslash so that
    /// LIKE does not read it as a wildcard. "50%" becomes %50\%%. A bar, which separates fields in
    /// an answer, is turned into a slash, and an empty text gives %%, which matches all texts.
    /// </summary>
    [Theory]
    [InlineData("50%", "%50\\%%")]
    [InlineData("a_b", "%a\\_b%")]
    [InlineData("Lan|Po", "%lan/po%")]
    [InlineData("", "%%")]
    public void A_search_pattern_matches_its_text_literally(string text, string pattern) =>
        Assert.Equal(pattern, TextFolding.ContainsPattern(text));
}

/// <summary>Searches match on the server with accents and case folded, on stored folded keys.</summary>
public sealed class ListMatchingTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// Searches as filer1 with no user named, so no manager's scope applies. The answer "ko"
    /// becomes an empty array; otherwise the names come back in the order answered, with repeated
    /// names kept.
    /// </summary>
    private async Task<string[]> SystemSearch(string text, string department = "")
    {
        using var client = await H.SignedInAsync("domain:filer1");
        var answer = await client.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem(text, "", department));
        return answer.Text == "ko" ? [] : Values(answer.Text, "Na:");
    }

    // Expected names come from the seed, by plain substring on the names as written.
    [Theory]
    [InlineData("nguyen", "Nguyễn")]
    [InlineData("NGUYEN", "Nguyễn")]
    [InlineData("Nguyễn", "Nguyễn")]
    [InlineData("NGUYỄN", "Nguyễn")]
    [InlineData("duc", "Đức")]
    [InlineData("thu huong", "Thu Hương")]
    [InlineData("le thi", "Lê Thị")]
    [InlineData("  thi   lan ", "Thị Lan")]
    public async Task A_search_finds_names_whatever_their_accents_and_case(string typed, string written)
    {
        // The substring test is exact in accents and case, so the seed must hold no name that
        // folds to the typed text but is written otherwise: a "Dục" would be found for "duc" but
        // not expected. Both sides are sorted by ordinal because order is not under test, and a
        // name shared by two employees must appear twice.
        var expected = DemoCompany.StaffList.Where(e => e.FullName.Contains(written, StringComparison.Ordinal))
            .Select(e => e.FullName).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, (await SystemSearch(typed)).Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// The results are compared unsorted, so both spellings must give the same names in the same
    /// order.
    /// </summary>
    [Fact]
    public async Task A_decomposed_search_text_finds_the_same_names()
    {
        var composed = await SystemSearch("nguyễn");
        Assert.NotEmpty(composed);
        Assert.Equal(composed, await SystemSearch("nguyễn".Normalize(NormalizationForm.FormD)));
    }

    /// <summary>
    /// Contains is enough here: the code has to find this person, whoever else may match.
    /// </summary>
    [Theory]
    [InlineData("ST1014", "Dương Minh Khoa")]
    [InlineData("nv000017", "Trịnh Thị Phương")]
    [InlineData("cca-kt01", "Mai Văn Đức")]
    public async Task Staff_codes_employee_ids_and_cca_codes_are_matched_too(string typed, string name) =>
        Assert.Contains(name, await SystemSearch(typed));

    [Theory]
    [InlineData("Phòng Kế toán")]
    [InlineData("phong ke toan")]
    public async Task The_department_narrows_the_search_and_an_empty_text_lists_the_whole_department(string department)
    {
        // An empty text puts no limit on the names, so the department alone decides. It is matched
        // as typed with accents and in its folded form.
        var names = await SystemSearch("", department);
        var expected = DemoCompany.StaffList.Where(e => e.DepartmentId == 5).Select(e => e.FullName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, names.Order(StringComparer.Ordinal));
        Assert.Equal(["Mai Văn Đức"], await SystemSearch("duc", department));
    }

    [Fact]
    public async Task A_managers_search_stays_within_their_staff()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        var answer = await client.PostJsonHttp11Async("Quorvel/api/SeachUserDomainCCA", SeachUseritem("", "manager3"));
        // Single throws unless the seed has exactly one mapping for manager3.
        var codes = DemoCompany.CodeMappings.Single(m => m.Account == "manager3").Codes;
        // The check of the codes below passes on an empty list, so there must be records first.
        Assert.NotEmpty(Records(answer.Text));
        Assert.All(Values(answer.Text, "CC:"), c => Assert.Contains(c, codes));
        // "Nguyễn" staff all work outside manager3's codes.
        Assert.Equal("ko", (await client.PostJsonHttp11Async("Quorvel/api/SeachUserDomainCCA", SeachUseritem("nguyen", "manager3"))).Text);
    }

    /// <summary>
    /// The rows match by folded name, by accented upper-case name and by part of the code. The text
    /// is escaped for the query string because it may hold spaces and accents, and it is repeated
    /// unescaped in the form.
    /// </summary>
    [Theory]
    [InlineData("khoi san xuat", "GRP-SANXUAT")]
    [InlineData("KHỐI", "GRP-KINHDOANH")]
    [InlineData("grp-van", "GRP-VANPHONG")]
    public async Task Group_codes_are_found_by_code_or_folded_name(string typed, string code)
    {
        using var client = await H.SignedInAsync("domain:admin4");
        var answer = await client.PostFormAsync("Quorvel/api/SeachGroupCode?findPost=" + Uri.EscapeDataString(typed),
            ("userdoaminPost", "hr2"), ("groupcodePost", typed));
        Assert.Contains(code, Values(answer.Text, "GC:"));
    }

    /// <summary>
    /// "nguyen anh" does not occur in the account "thư.nguyễn", so that row can only match on the
    /// person's name; the other two match on the account.
    /// </summary>
    [Theory]
    [InlineData("thu.nguyen", "thư.nguyễn")]
    [InlineData("nguyen anh", "thư.nguyễn")]
    [InlineData("MANAGER", "manager7")]
    public async Task Domain_users_are_found_by_folded_account_or_name(string typed, string account)
    {
        using var client = await H.SignedInAsync("domain:admin4");
        var answer = await client.PostFormAsync("Quorvel/api/ADSeachUserDomainMappingCCA?findPost=" + Uri.EscapeDataString(typed),
            ("userdomainPost", typed));
        Assert.Contains(account, Values(answer.Text, "Do:"));
    }

    [Fact]
    public async Task An_empty_directory_search_lists_the_first_page_in_staff_code_order()
    {
        using var client = await H.SignedInAsync("domain:admin4");
        var answer = await client.PostFormAsync("scripts/SeachUser.php", ("usernamePost", ""), ("usernamedomainPost", "4"));
        // Sorting comes before Take: the page must be the 25 lowest codes of all staff, not 25
        // staff sorted afterwards. The comparison covers both their number and their order.
        var expected = DemoCompany.StaffList.Select(e => DemoCompany.StaffCode(e.Id)).Order(StringComparer.Ordinal).Take(25);
        Assert.Equal(expected, Values(answer.Text, "St:"));
    }

    [Fact]
    public async Task The_test_server_directory_lists_every_active_employee()
    {
        using var client = await H.SignedInAsync("test:admintest");
        var answer = await client.GetAsync("testserver/GetDataItem.php");
        // The expected number is read from the database itself, counting only active employees.
        Assert.Equal(H.Count("SELECT COUNT(*) FROM employees WHERE active = 1"), Records(answer.Text).Length);
        // Compares the codes with a sorted copy of themselves, which proves ordinal order without
        // naming a code.
        Assert.Equal(Values(answer.Text, "St:").Order(StringComparer.Ordinal), Values(answer.Text, "St:"));
    }
}
