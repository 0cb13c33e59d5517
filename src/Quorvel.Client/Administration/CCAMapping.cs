/*
 * Reads and changes the chosen user's level, group codes and manager through the server.
 * EchoIndexUserDomainAd sets UserName, then calls SelectGetRole and UpdateItems. The GetRole2
 * routine puts the level into admin.idrole and roleup, which btnInsertUser1UsingProgram reads
 * later. Ticked codes gather in testto until DeleteGroupCode sends them. The buttons that change
 * data check their input and start a routine, which reports through admin.ShowMessage;
 * Admin.ClosePanelOk then chooses the next panel by that exact text.
 */
using System.Globalization;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>
/// The chosen user's level, codes and change of manager. The code list is this list's rows; it loads only when
/// another operation asks.
/// </summary>
public sealed class CCAMapping : ListScreen
{
    public const string UpdateLevel = "Update Level";
    public const string ChooseUserLevel = "Please choose User Mapping Level!";
    public const string Success = "Success!";
    public const string Failed = "Failed!\n Please check again";
    public const string ChooseDelete = "Please Group Code delete!\n please check again!";
    public const string DeleteSuccess = "Delete Success!";
    public const string DeleteFailed = "Failed!\n Please check again!";
    public const string ChooseChange = "Please choose User change!\n Please check again!";
    public const string ChooseGroupCode = "Please choose Group Code Mapping!\nPlease check again!";
    public const string GroupCodeSuccess = "Mapping Group Code Success!";
    public const string GroupCodeFailed = "Mapping Group Code Failed!\n Please check again!";

    // The code list's field that the tick box's label shows.
    private const int CodeField = 9;

    public TextField UserDomainOld = null!;
    public TextField UserDomainNew = null!;
    public Label txtUserDomainCCA = null!;
    public Label txtUserLevel = null!;

    /// <summary>
    /// The ticked codes waiting to be deleted, each followed by ";", as in "A1;B2;".
    /// </summary>
    public string testto = "";
    public string groupcode = "";
    /// <summary>
    /// The drop-down position set when the level was last read, as text: level 3 is held as "2". It
    /// does not follow later choices in the drop-down.
    /// </summary>
    public string roleup = "";

    public string ADSeachMappingCCA = "";
    public string ADSeachMappingCCA_1_ = "";
    public string InsertUserUsingProgramURL = "";
    public string UpdateUserUsingProgramURL = "";
    public string SeachRoleURL = "";
    public string DeleteGroupCodeURL = "";
    public string MappingGroupCodeURL = "";
    public string UpdateChangeUserManagerURL = "";
    public string UpdateChangeUserManager2URL = "";

    public Admin admin = null!;

    protected override RowLayout Layout => RowLayout.Mapping;

    protected override Value[] RowValues { get; } = Values.Of("Na:", "CC:", "CC:");

    protected override Emptiness Emptiness => Emptiness.KoOrEmpty;

    private string Chosen => UserName?.Text ?? "";

    public override void OnCreate()
    {
        // Each address ends at its first query value, findPost; the callers append the escaped
        // values, further ones as findPos and findPo.
        var api = Settings.WebApiBase;
        ADSeachMappingCCA = api + "ADSeachMappingCCA?findPost=";
        ADSeachMappingCCA_1_ = api + "ADSeachMappingCCA_1_?findPost=";
        InsertUserUsingProgramURL = api + "InsertUserUsingProgram?findPost=";
        UpdateUserUsingProgramURL = api + "UpdateUserUsingProgram?findPost=";
        SeachRoleURL = api + "SeachRoleAd?findPost=";
        DeleteGroupCodeURL = api + "DeleteGroupCode?findPost=";
        MappingGroupCodeURL = api + "MappingGroupCode?findPost=";
        UpdateChangeUserManagerURL = api + "UpdateChangeUserManager?findPost=";
        UpdateChangeUserManager2URL = api + "UpdateChangeUserManager2?findPost=";
    }

    protected override void Opened()
    {
        admin = Partners.OnManager<Admin>(Runtime);
        txtUserDomainCCA.Text = adlogin.user;
    }

    protected override Fetch Request() => new(CallStyle.Form, ADSeachMappingCCA + Url.Encode(FilterText))
    {
        Fields = new[] { Fetch.Field("usernamePost", FilterText) },
    };

    /// <summary>
    /// ReadCodes stores its answer in checktemp too, so whichever call ends last decides what it
    /// holds.
    /// </summary>
    protected override void AnswerRead(string answer) => checktemp = answer;

    // A quoted answer without its quotes; null when it is too short to have them (a failure).
    private static string? Unquoted(string answer) => answer.Length >= 2 ? answer[1..^1] : null;

    /// <summary>
    /// The quotes are required: the bare words would lose their own first and last character and
    /// count as a failure, as does an empty answer.
    /// </summary>
    private static bool IsOk(string answer) => Unquoted(answer) == Answers.EverythingOk;

    private Calls Json(string url, string body = "") => Calls.Run(Service, new Fetch(CallStyle.Json, url) { JsonBody = body });

    public void SelectGetRole() => StartRoutine(GetRole2());

    private IEnumerable<Wait> GetRole2()
    {
        var call = Json(SeachRoleURL + Url.Encode(Chosen));
        yield return Wait.ForRoutine(call);
        var level = admin.idrole;
        // Without a record the drop-down goes to position 5, level 6, and roleup "5" makes
        // btnInsertUser1UsingProgram choose the insert call.
        if (call.Answer.Length == 0 || call.Answer == Answers.EmptyArray)
        {
            level.Value = 5;
            roleup = "5";
            yield break;
        }

        // With several records the last valid one wins; "3" selects position 2. NumberStyles.None
        // refuses signs and blanks, so "+3" is skipped.
        foreach (var record in JsonHelper.getJsonArray<GetRole2>(call.Answer))
        {
            // A level that is no number, or none of the six, leaves the drop-down where it was.
            if (int.TryParse(record.roleid, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 6)
            {
                level.Value = n - 1;
            }
        }

        roleup = level.Value.ToString(CultureInfo.InvariantCulture);
        txtUserLevel.Text = UpdateLevel;
    }

    public void btnInsertUser1UsingProgram()
    {
        if (Chosen.Length == 0)
        {
            admin.ShowMessage(ChooseUserLevel);
            return;
        }

        // The position is what the user has chosen now, while roleup still tells what was read,
        // and roleup picks the call. An update sends the level, so position 2 goes out as 3.
        var position = admin.idrole.Value;
        var url = roleup is "1" or "2" or "3" or "4"
            ? UpdateUserUsingProgramURL + Url.Encode((position + 1).ToString(CultureInfo.InvariantCulture)) + "&findPos=" + Url.Encode(Chosen)
            : InsertUserUsingProgramURL + Url.Encode(Chosen) + "&findPos=" + Url.Encode(position.ToString(CultureInfo.InvariantCulture));
        StartRoutine(SetLevel(url));
    }

    private IEnumerable<Wait> SetLevel(string url)
    {
        var call = Json(url);
        yield return Wait.ForRoutine(call);
        admin.ShowMessage(IsOk(call.Answer) ? Success : Failed);
    }

    protected override void RecordToggled(int index, bool on)
    {
        var code = views[index].model[CodeField] ?? "";
        testto = on ? testto + code + ";" : WithoutEntry(testto, code);
    }

    /// <summary>The list of entries, each followed by ";", without the first entry that is exactly <paramref name="code"/>.</summary>
    public static string WithoutEntry(string entries, string code)
    {
        // "A1;B2;" splits into "A1", "B2" and an empty last part, which SkipLast drops; without
        // "A1" the result is "B2;". An entry lacking its ";" at the end would be lost. An unknown
        // code changes nothing, and an empty list stays empty.
        var list = entries.Split(';').SkipLast(1).ToList();
        list.Remove(code);
        return string.Concat(list.Select(e => e + ";"));
    }

    public void btnDeleteGroupCode()
    {
        if (testto.Length == 0)
        {
            admin.ShowMessage(ChooseDelete);
            return;
        }

        StartRoutine(DeleteGroupCode());
    }

    // The codes go from the chosen user, so the call names that user, not the one signed in.
    private IEnumerable<Wait> DeleteGroupCode()
    {
        // A TimeProvider registered in the services goes before the system clock, so the time sent
        // can be controlled.
        var clock = Runtime.Services.Find<TimeProvider>() ?? TimeProvider.System;
        var when = clock.GetLocalNow().DateTime.ToString("G", CultureInfo.CurrentCulture);
        var call = Json(DeleteGroupCodeURL + Url.Encode(testto) + "&findPos=" + Url.Encode(Chosen) + "&findPo=" + Url.Encode(when));
        yield return Wait.ForRoutine(call);
        // Emptied before the answer is judged, so a failed delete drops the collected codes too.
        testto = "";
        admin.ShowMessage(IsOk(call.Answer) ? DeleteSuccess : DeleteFailed);
        UpdateItems();
    }

    public void btnUpdateChangeUserManager()
    {
        if (UserDomainOld.Text.Length == 0 || UserDomainNew.Text.Length == 0)
        {
            admin.ShowMessage(ChooseChange);
            return;
        }

        StartRoutine(UpdateChangeUserManager(UserDomainOld.Text, UserDomainNew.Text));
    }

    private IEnumerable<Wait> UpdateChangeUserManager(string oldUser, string newUser)
    {
        var form = new[] { Fetch.Field("userdomainoldPost", oldUser), Fetch.Field("userdomainnewPost", newUser) };
        // The order matters: the new user goes first, as findPost, and the old one second, as
        // findPos.
        var query = Url.Encode(newUser) + "&findPos=" + Url.Encode(oldUser);
        var first = Calls.Run(Service, new Fetch(CallStyle.Form, UpdateChangeUserManagerURL + query) { Fields = form });
        var second = Calls.Run(Service, new Fetch(CallStyle.Form, UpdateChangeUserManager2URL + query) { Fields = form });

        // Both go out together, each on a routine of its own; only the first answer decides.
        StartRoutine(first);
        StartRoutine(second);
        // The calls already run on their own routines, so this one only watches IsDone. The
        // message appears when both have ended, whichever finishes first.
        yield return Wait.Until(() => first.IsDone);
        yield return Wait.Until(() => second.IsDone);
        admin.ShowMessage(IsOk(first.Answer) ? Success : Failed);
    }

    public void btnMappingGroupCodeWithUserAccount()
    {
        if (groupcode.Length == 0)
        {
            admin.ShowMessage(ChooseGroupCode);
            return;
        }

        // Code and user are handed over as they stand now; choosing another user during the call
        // does not change the request.
        StartRoutine(MappingGroupCodeWithUserAccount(groupcode, Chosen));
        admin.PanelOk.SetActive(true);
    }

    private IEnumerable<Wait> MappingGroupCodeWithUserAccount(string code, string user)
    {
        var url = MappingGroupCodeURL + Url.Encode(code) + "&findPos=" + Url.Encode(user);
        var call = Calls.Run(Service, new Fetch(CallStyle.FormThenJson, url)
        {
            Fields = new[] { Fetch.Field("userdomainPost", user), Fetch.Field("groupcodePost", code) },
        });
        yield return Wait.ForRoutine(call);
        if (IsOk(call.Answer))
        {
            groupcode = "";
            admin.ShowMessage(GroupCodeSuccess);
        }
        else
        {
            admin.ShowMessage(GroupCodeFailed);
        }
    }

    public void GetCCA_Code() => StartRoutine(ReadCodes());

    private IEnumerable<Wait> ReadCodes()
    {
        // The user goes out twice: escaped in the address and between single quotes as the body,
        // 'abc' for abc.
        var call = Json(ADSeachMappingCCA_1_ + Url.Encode(Chosen), "'" + Chosen + "'");
        yield return Wait.ForRoutine(call);
        checktemp = call.Answer;
    }

    /// <summary>
    /// Admin.btnBack calls this after emptying UserName, so that no rows remain for a user no
    /// longer chosen.
    /// </summary>
    public void DesTroyDomain() => ClearRows();
}
