/*
 * Files resignation requests, one through AddUser or many through btnAddAllResign. A picker fills
 * user and sets check, and the next OnFrame loads that employee's record into the form. Both ways
 * then check the date, send the call and, on success, clear the ticked ids and reload the staff
 * list. The flags checkLido and checkLidoAll tell which way is active: they choose the drop-down
 * that feeds reason and the branch btnClosePanelOke takes. OnOpen finds the sign-in state and the
 * partner controllers, so it has to run before the rest.
 */
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Requests;

/// <summary>
/// The request entry form on "Manager": a single request for the picked employee, or one request for every ticked
/// row. The row pickers and the date picker write into its fields.
/// </summary>
public sealed class DataInsert : Component, Calendar.ICalendarTarget
{
    public const string Success = "Request Success!";
    public const string Failed = "Request Failed!";
    public const string BulkSuccess = "Request Success";
    public const string BulkFailed = "Request Failed";
    public const string DateIncorrect = "Date incorrect!\n Less than 15 days";
    public const string NoDateSingle = "Please choose date Resign and input User request!";
    public const string NoDateBulk = "Please choose date Resign!";
    public const string NoFiler = "Please input User request!";
    public const string NoneTicked = "Please choose User!";

    /// <summary>How far back a date may be for every role but "1", in whole days.</summary>
    public const int MaxAgeDays = 60;

    // The form.
    public TextField user = null!;
    public TextField ciztan = null!;
    public TextField fullname = null!;
    public TextField domainaccount = null!;
    public TextField position = null!;
    public TextField department = null!;
    public TextField domainsys = null!;
    public TextField mail = null!;
    public TextField reason = null!;
    public TextField dateofsign = null!;
    public TextField dateofresign2 = null!;
    public TextField userRequestResign = null!;
    public TextField userRequestResignAll = null!;
    public Dropdown Dreason = null!;
    public Dropdown DropDownAllLiDo = null!;
    public Button btnUpPicture = null!;
    public Label txtWarning = null!;
    public Label txtUserdomain = null!;

    // Panels.
    public SceneObject panelScroll = null!;
    public SceneObject panelSeach = null!;
    public SceneObject panelInsert = null!;
    public SceneObject PanelLidoAll = null!;
    public SceneObject panelOke = null!;
    public SceneObject PanelXacNhan = null!;
    public SceneObject PanelCalendar = null!;
    public SceneObject panelOut = null!;
    public SceneObject ReasonDr = null!;

    // State.
    public bool check;
    /// <summary>
    /// This flag and checkLidoAll are kept exclusive by AddUser and btnRequestResign, each of which
    /// sets one and clears the other.
    /// </summary>
    public bool checkLido;
    public bool checkLidoAll;
    /// <summary>
    /// Result of the date check for the bulk way, as checkday1user is for the single way.
    /// btnClosePanelOke reads both to decide where to return, then clears them.
    /// </summary>
    public bool checkday;
    public bool checkday1user;
    /// <summary>
    /// The ids of the ticked rows as one text, sent as it stands in the bulk request. Empty means
    /// that nothing is ticked.
    /// </summary>
    public string testto = "";
    /// <summary>
    /// Time stamp sent with a request. The single way takes it when the record is loaded, the bulk
    /// way when the request is submitted.
    /// </summary>
    public string timeresign = "";
    public RecordList items = RecordList.Empty;

    // Endpoints.
    public string LoadItemInsertURL = "";
    public string CreateUserURL2 = "";
    public string CreateUserURL3 = "";
    public string LoadItemInsertURLtest = "";
    public string CreateUserURL2test = "";

    public AdLogin adlogin = null!;
    public LoadScrollView LoadScrollViewManager = null!;
    public SeachUser SeachUserManager = null!;

    /// <summary>The clock of the date rule and the time stamps; tests set a fixed one.</summary>
    public TimeProvider Time = TimeProvider.System;

    private ClientSettings Settings => ClientSettings.Of(Runtime);

    private ServiceClient Service => Runtime.Services.Get<ServiceClient>();

    private bool IsTestAccount => Settings.IsTestAccount(adlogin.user);

    /// <summary>
    /// Role "1" files for someone else: it must name the requesting user, and the age limit does
    /// not stop it.
    /// </summary>
    private bool FilesOnBehalf => adlogin.role == "1";

    private DateTime Now => Time.GetLocalNow().DateTime;

    public override void OnCreate()
    {
        LoadItemInsertURL = Settings.WebApiBase + "LoadItemInser?findPost=";
        CreateUserURL2 = Settings.WebApiBase + "ItemUser2";
        CreateUserURL3 = Settings.WebApiBase + "UpImage";
        LoadItemInsertURLtest = Settings.TestServerBase + "LoadItemInser.php";
        CreateUserURL2test = Settings.TestServerBase + "ItemUser2.php";
    }

    public override void OnOpen()
    {
        adlogin = SignInState.Get(Runtime);
        var manager = Runtime.Ensure(ScreenNames.Manager);
        LoadScrollViewManager = manager.Require<LoadScrollView>();
        SeachUserManager = manager.Require<SeachUser>();
        // The two fields for the requesting user show only for the role that must fill them in.
        userRequestResign.Object.SetActive(FilesOnBehalf);
        userRequestResignAll.Object.SetActive(FilesOnBehalf);
    }

    public override void OnFrame()
    {
        if (check)
        {
            dateofsign.Text = TextFormats.ShowDate(Now);
            timeresign = TextFormats.WireTimeOf(Now);
            // The id is read now and passed by value, so a later change of the field does not
            // affect this load.
            StartRoutine(LoadRecord(user.Text));
            // Cleared in the same frame, or each following frame would start another load.
            check = false;
        }

        // While the flag is set, each frame copies the drop-down's caption over reason, so another
        // text written there, such as the one from LoadRecord, lasts only until the next frame. If
        // both flags were set, the bulk drop-down below would win, being copied last.
        if (checkLido)
        {
            ReasonDr.SetActive(false);
            reason.Text = Dreason.CaptionText;
        }

        if (checkLidoAll)
        {
            ReasonDr.SetActive(false);
            reason.Text = DropDownAllLiDo.CaptionText;
        }
    }

    /// <summary>The signed number of whole days from the day's midnight to now, truncated toward zero.</summary>
    public static int AgeInDays(DateTime day, DateTime now) => (int)Math.Truncate((now - day.Date).TotalDays);

    // The test account's load carries the id too: without it the test server cannot know whom to answer.
    private IEnumerable<Wait> LoadRecord(string id)
    {
        var fetch = IsTestAccount
            ? new Fetch(CallStyle.Form, LoadItemInsertURLtest + "?findPost=" + Url.Encode(id))
            : new Fetch(CallStyle.FormThenJson, LoadItemInsertURL + Url.Encode(id));
        var call = Calls.Run(Service, fetch);
        yield return Wait.ForRoutine(call);
        items = RecordList.Split(call.Answer);
        if (items.Records == 0)
        {
            // No record: the previous employee's details must not stand beside the new id.
            foreach (var field in new[] { ciztan, fullname, domainaccount, position, department, domainsys, mail })
            {
                field.Text = "";
            }

            Log.Write($"DataInsert: no record for {id}");
            yield break;
        }

        // Every record writes the same fields, so with several records the last one stays on the
        // form.
        for (var k = 0; k < items.Records; k++)
        {
            var r = items[k];
            // The answer's own id replaces the one that was asked for, and SubmitOne later sends
            // this text.
            user.Text = TaggedRecords.GetDataValue(r, "Emp:");
            ciztan.Text = TaggedRecords.GetDataValue(r, "St:");
            fullname.Text = TaggedRecords.GetDataValue(r, "Na:");
            domainaccount.Text = TaggedRecords.GetDataValue(r, "Do:");
            department.Text = TaggedRecords.GetDataValue(r, "De:");
            domainsys.Text = TaggedRecords.GetDataValue(r, "Dos:");
            reason.Text = TaggedRecords.GetDataValue(r, "Re:");
            position.Text = TaggedRecords.GetDataValue(r, "Po:");
            mail.Text = TaggedRecords.GetDataValue(r, "Em:");
        }
    }

    private void Message(string text)
    {
        panelOke.SetActive(true);
        txtWarning.Text = text;
    }

    /// <summary>The single request.</summary>
    public void AddUser()
    {
        // Makes the single way active, so closing the message follows checkday1user and not
        // checkday.
        checkLido = true;
        checkLidoAll = false;
        // Checked before any routine starts, so without a requesting user neither the request nor
        // the picture call goes out.
        if (FilesOnBehalf && userRequestResign.Text.Length == 0)
        {
            Message(NoFiler);
            PanelLidoAll.SetActive(false);
            return;
        }

        // The request and the picture call are separate routines, and neither waits for the
        // other's result.
        StartRoutine(SubmitOne());
        UploadPicture();
    }

    private IEnumerable<Wait> SubmitOne()
    {
        // A message of an earlier submission must not stand while this one waits.
        txtWarning.Text = "";
        var id = user.Text;
        var date = dateofsign.Text;
        var why = reason.Text;
        var filer = adlogin.user;
        // The form fields, the address and the JSON body are all filled from the same local
        // copies, so id, date and reason agree in all three.
        var fields = FilingFields(id, date, why, filer);
        // The date flag is not set on this path, so once an earlier close has cleared it, closing
        // this message leads back to the entry form.
        if (date.Length == 0)
        {
            Message(NoDateSingle);
            yield break;
        }

        if (!TextFormats.TryParseShownDate(date, out var day))
        {
            Log.Write($"DataInsert: the date '{date}' is no dd/MM/yyyy date");
            yield break;
        }

        // Counted from the day's midnight: a date 60 days back gives 60 at any hour and passes, 61
        // is refused. Tomorrow's date seen at noon is half a day ahead and gives 0, and later
        // dates give negative numbers, so future dates pass.
        var age = AgeInDays(day, Now);
        Log.Write($"DataInsert: the date is {age} days back");
        if (!FilesOnBehalf && age > MaxAgeDays)
        {
            // Makes btnClosePanelOke return to the entry form, where the date can be changed.
            checkday1user = false;
            Message(DateIncorrect);
            PanelLidoAll.SetActive(false);
            yield break;
        }

        // Records that the date passed, not that the request succeeded. Closing the message after
        // a failed call therefore also leads to the list.
        checkday1user = true;
        // For role "1" the body names the user typed into userRequestResign, while the form fields
        // and the address carry the signed-in user.
        var payload = new Insert1User
        {
            Employeeid = id, DateofResign = date, TimeResign = timeresign, Reason = why,
            UserDomain = FilesOnBehalf ? userRequestResign.Text : filer,
        };
        var call = Calls.Run(Service, new Fetch(CallStyle.FormThenJson, PairAddress(id, date, why, filer))
        {
            Fields = fields, JsonUrl = CreateUserURL2, JsonBody = JsonHelper.Write(payload), Unwrap = true,
        });
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsert: " + call.Answer);
        // Only this exact answer counts as success, and any other text ends in the failure
        // message.
        if (call.Answer == Answers.EverythingOk)
        {
            Message(Success);
            testto = "";
            LoadScrollViewManager.UpdateItems();
        }
        else
        {
            Message(Failed);
        }
    }

    // Never the widget itself: the picture button holds no chosen picture on the desktop, so no name goes out.
    private void UploadPicture()
    {
        var payload = new InsertImage { employeeid = user.Text, hinh = "" };
        StartRoutine(Upload(payload));
    }

    /// <summary>
    /// The answer is only logged, so the outcome of the picture call does not show on the form.
    /// </summary>
    private IEnumerable<Wait> Upload(InsertImage payload)
    {
        var call = Calls.Run(Service, new Fetch(CallStyle.Json, CreateUserURL3) { JsonBody = JsonHelper.Write(payload) });
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsert: picture " + call.Answer);
    }

    /// <summary>
    /// Takes timeresign from the field and not as a parameter, so the stamp must be set before the
    /// call. AddUserAll does that itself, while SubmitOne relies on the earlier OnFrame.
    /// </summary>
    private KeyValuePair<string, string>[] FilingFields(string ids, string date, string why, string filer) =>
    [
        Fetch.Field("userPost", ids), Fetch.Field("timeresignPost", timeresign), Fetch.Field("dateofsignPost", date),
        Fetch.Field("reasonPost", why), Fetch.Field("ApprovedPost", filer),
    ];

    // The form call of the pair carries its values after the path, without "?".
    private string PairAddress(string ids, string date, string why, string filer) =>
        CreateUserURL2 + Url.Encode(ids) + "&dateofsign=" + Url.Encode(date) + "&timeresign=" + Url.Encode(timeresign)
        + "&reason=" + Url.Encode(why) + "&userrequest=" + Url.Encode(filer);

    /// <summary>Opens the bulk panel when rows are ticked, else the notice.</summary>
    public void btnRequestResign()
    {
        if (testto.Length > 0)
        {
            // Switches to the bulk way: from the next frame reason follows the bulk drop-down, and
            // closing the message follows checkday.
            checkLido = false;
            checkLidoAll = true;
            PanelLidoAll.SetActive(true);
            return;
        }

        // The notice goes into the search controller's label, not into this form's own txtWarning.
        PanelXacNhan.SetActive(true);
        (SeachUserManager.txtWarning ?? throw new InvalidOperationException("SeachUser has no txtWarning")).Text = NoneTicked;
    }

    /// <summary>Validates and submits the bulk request.</summary>
    public void btnAddAllResign()
    {
        txtWarning.Text = "";
        if (dateofresign2.Text.Length == 0)
        {
            BulkMessage(NoDateBulk);
            return;
        }

        if (!TextFormats.TryParseShownDate(dateofresign2.Text, out var day))
        {
            Log.Write($"DataInsert: the date '{dateofresign2.Text}' is no dd/MM/yyyy date");
            return;
        }

        // Set for every role because btnClosePanelOke reads it, though only the other roles are
        // refused over it. Role "1" can send an older date, and closing the message then leads
        // back to the bulk panel.
        checkday = AgeInDays(day, Now) <= MaxAgeDays;
        if (!FilesOnBehalf)
        {
            if (checkday)
            {
                StartRoutine(AddUserAll());
            }
            else
            {
                BulkMessage(DateIncorrect);
            }

            return;
        }

        // For role "1" the requesting user is the remaining condition, once the date has been
        // read.
        if (userRequestResignAll.Text.Length > 0)
        {
            StartRoutine(AddUserAll());
        }
        else
        {
            BulkMessage(NoFiler);
        }
    }

    /// <summary>
    /// Keeps the bulk panel open together with the message, so the entry can be corrected.
    /// </summary>
    private void BulkMessage(string text)
    {
        panelOke.SetActive(true);
        PanelLidoAll.SetActive(true);
        txtWarning.Text = text;
    }

    /// <summary>The bulk routine: one request for every ticked row.</summary>
    public IEnumerable<Wait> AddUserAll()
    {
        // Stamped before FilingFields and PairAddress are called, as both read the field.
        timeresign = TextFormats.WireTimeOf(Now);
        var ids = testto;
        var date = dateofresign2.Text;
        var why = reason.Text;
        var filer = adlogin.user;
        var fields = FilingFields(ids, date, why, filer);
        Fetch fetch;
        // The test account sends the form fields alone to its own server. Other accounts send the
        // form and JSON pair.
        if (IsTestAccount)
        {
            fetch = new Fetch(CallStyle.Form, CreateUserURL2test) { Fields = fields };
        }
        else
        {
            var payload = new Insert1User
            {
                Employeeid = ids, DateofResign = date, TimeResign = timeresign, Reason = why,
                UserDomain = FilesOnBehalf ? userRequestResignAll.Text : filer,
            };
            fetch = new Fetch(CallStyle.FormThenJson, PairAddress(ids, date, why, filer))
            {
                Fields = fields, JsonUrl = CreateUserURL2, JsonBody = JsonHelper.Write(payload), Unwrap = true,
            };
        }

        var call = Calls.Run(Service, fetch);
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsert: " + call.Answer);
        // Only the text is written on either outcome. Unlike SubmitOne, which goes through
        // Message, this routine opens no panel.
        if (call.Answer == Answers.EverythingOk)
        {
            txtWarning.Text = BulkSuccess;
            // Cleared on success so that the next bulk request does not repeat these ids. After a
            // failure they stay and can be sent again.
            testto = "";
            LoadScrollViewManager.UpdateItems();
        }
        else
        {
            txtWarning.Text = BulkFailed;
        }

        // Emptied after success and failure alike, so the next bulk request needs a newly entered
        // date, or btnAddAllResign stops with NoDateBulk.
        dateofresign2.Text = "";
    }

    public void btnOpenPanelOke()
    {
        panelOke.SetActive(true);
        panelInsert.SetActive(false);
    }

    public void ClosePanelLiDoAll_OpenPanelOke()
    {
        PanelLidoAll.SetActive(false);
        panelOke.SetActive(true);
    }

    /// <summary>Closes the message: back to the list when the request passed the date check, else to where it was entered.</summary>
    public void btnClosePanelOke()
    {
        // Bulk way: a passed date leads to the list, otherwise the bulk panel comes back.
        if (checkLidoAll)
        {
            if (checkday)
            {
                BackToList();
            }
            else
            {
                PanelLidoAll.SetActive(true);
                panelOke.SetActive(false);
                panelInsert.SetActive(false);
            }
        }

        // Single way: the same choice, but back to the entry form.
        if (checkLido)
        {
            if (checkday1user)
            {
                BackToList();
            }
            else
            {
                panelInsert.SetActive(true);
                PanelLidoAll.SetActive(false);
                panelOke.SetActive(false);
            }
        }

        // Reset only after both branches have read them, so that a later message shown before any
        // date check does not use an old result.
        checkday = false;
        checkday1user = false;
    }

    private void BackToList()
    {
        panelOke.SetActive(false);
        panelScroll.SetActive(true);
        panelSeach.SetActive(true);
        panelInsert.SetActive(false);
    }

    public void btnAddUserHoliday()
    {
        panelScroll.SetActive(false);
        panelSeach.SetActive(false);
        panelInsert.SetActive(true);
    }

    public void btnBackSeach()
    {
        panelScroll.SetActive(true);
        panelSeach.SetActive(true);
        panelInsert.SetActive(false);
    }

    public void ClosePanelXacNhanLiDoAll() => PanelLidoAll.SetActive(false);

    public void btnClosePanelXacNhan() => PanelXacNhan.SetActive(false);

    public void btnPanelCalendar() => PanelCalendar.SetActive(true);

    public void btnpanelOut()
    {
        txtUserdomain.Text = adlogin.user;
        panelOut.SetActive(true);
    }

    public void btnClosepanelOut() => panelOut.SetActive(false);

    public void btnpanelBack() => Runtime.LoadScreen(ScreenNames.AdSelect);

    /// <summary>The date picker's pick: both request dates, and the picker closes.</summary>
    public void DatePicked(DateTime day)
    {
        // Both forms get the date, so the picker need not know which one opened it. The time stamp
        // is left alone.
        dateofsign.Text = TextFormats.ShowDate(day);
        dateofresign2.Text = TextFormats.ShowDate(day);
        PanelCalendar.SetActive(false);
    }
}
