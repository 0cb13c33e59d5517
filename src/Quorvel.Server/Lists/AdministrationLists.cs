using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>Lists of the administration screen: a user's codes, group codes, domain users.</summary>
internal sealed class AdministrationLists(Database database)
{
    /// <summary>
    /// The CCA codes and the group codes mapped to the user (mapping rows "Na:", "CC:"), so that a group mapping shows
    /// and can be deleted like a direct one.
    /// </summary>
    public RecordList CodesOf(long userId)
    {
        using var c = database.Open();
        return ListReader.Records(c, """
            SELECT cc.name, cc.code FROM user_cca m JOIN cca_codes cc ON cc.code = m.cca_code WHERE m.user_id = @User
            UNION ALL
            SELECT g.name, g.code FROM user_group_codes m JOIN group_codes g ON g.code = m.group_code WHERE m.user_id = @User
            ORDER BY 2
            """, [("@User", userId)], (in Row r, RecordList o) => o.Field("Na:"u8, r[0]).Field("CC:"u8, r[1]));
    }

    /// <summary>Group codes whose code or name matches the text ("Na:", "GC:").</summary>
    public RecordList GroupCodes(string text)
    {
        using var c = database.Open();
        return ListReader.Records(c, """
            SELECT name, code FROM group_codes WHERE search_fold LIKE @Pattern ESCAPE '\' ORDER BY code
            """, [("@Pattern", TextFolding.ContainsPattern(text))], (in Row r, RecordList o) => o.Field("Na:"u8, r[0]).Field("GC:"u8, r[1]));
    }

    /// <summary>Domain users whose account or name matches the text ("Do:", "Na:", "Po:", "De:").</summary>
    public RecordList DomainUsers(string text)
    {
        using var c = database.Open();
        var searched = TextFolding.SearchText(text);
        var source = TextSearch.Indexed(searched) ? $"({TextSearch.DomainUsers}) m CROSS JOIN domain_users u ON u.id = m.id" : "domain_users u";
        return ListReader.Records(c, $"""
            SELECT u.user_name, COALESCE(e.full_name, u.display_name), e.position, d.name
            FROM {source}
            LEFT JOIN employees e ON e.id = u.employee_id
            LEFT JOIN departments d ON d.id = e.department_id
            WHERE u.search_fold LIKE @Pattern ESCAPE '\'
            ORDER BY u.user_key
            """, [("@Pattern", TextFolding.ContainsPattern(text)), ("@Phrase", TextSearch.Phrase(searched))], (in Row r, RecordList o) => o
            .Field("Do:"u8, r[0]).Field("Na:"u8, r[1]).Field("Po:"u8, r[2]).Field("De:"u8, r[3]));
    }
}
