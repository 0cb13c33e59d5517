using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>
/// The shape every server-backed list shares: fetch an answer, split it into tagged records, build item models,
/// and replace the rows with clones of the row template. A member says only what sets it apart.
/// </summary>
/// <remarks>
/// Every record has its item model and its entry in <see cref="views"/>, a view over the model; but only the rows
/// in view (and a few either side) exist as clones of the template, and the scroll list rebinds them to other
/// records as it scrolls. So what belongs to a record lives in its model, never in a row object: a row's tick box
/// is <see cref="ExampleItemModel.isOn"/>, written by the row's toggle and read back whenever the row is bound, so
/// it survives scrolling out and back and a rebuilt list starts with every box off. A selection fed by the tick
/// boxes follows <see cref="RecordToggled"/>, which sees every change, a click on a shown row or
/// <see cref="SetToggle"/> on any record; a select-all follower is one routine of the list's controller calling
/// <see cref="SetEveryToggle"/>, not a routine per row. Row components read their row's labels as before, which
/// hold the bound record's values; code that changes a record's text writes it through <see cref="views"/>.
/// </remarks>
public abstract class ListScreen : Component
{
    public const string NotFound = "Not Found, Please Again";
    public const string EmptySearch = "Vui lòng nhập nội dung cần tìm!";

    // Rows.
    public SceneObject? template;
    public SceneObject? content;
    public List<ExampleItemView> views = new();
    public RecordList items = RecordList.Empty;

    // Search and messages.
    public TextField? UserName;
    public Label? txtWarning1;
    public Label? txtWarning;
    public SceneObject? PanelXacNhan;
    public string? checktemp;
    public string? temp;
    public bool check;
    public AdLogin adlogin = null!;

    private int _fetches;
    private Routine? _fetch;
    private ListRows? _rows;
    private RecordValues? _answerValues;

    /// <summary>The member's fetch, composed from the current user and filter text.</summary>
    protected abstract Fetch Request();

    protected abstract RowLayout Layout { get; }

    /// <summary>The layout, for the check that every path of it names a label of the row template.</summary>
    internal RowLayout RowsLayout => Layout;

    /// <summary>The values of the layout's labels, in layout order.</summary>
    protected abstract Value[] RowValues { get; }

    protected virtual Emptiness Emptiness => Emptiness.None;

    /// <summary>An answer that is ";" alone counts as no record too.</summary>
    protected virtual bool SemicolonIsEmpty => false;

    protected virtual double WaitSeconds => 0;

    /// <summary>UpdateItems clears the rows before it fetches.</summary>
    protected virtual bool ClearsFirst => false;

    /// <summary>The member keeps the "ko"/"co" not-found flag in <see cref="checktemp"/>.</summary>
    protected virtual bool HasNotFoundFlag => false;

    protected virtual bool LoadsWhenOpened => false;

    /// <summary>How the filter text drives fetches, if at all.</summary>
    protected virtual SearchMode Search => SearchMode.None;

    protected ClientSettings Settings => ClientSettings.Of(Runtime);

    protected ServiceClient Service => Runtime.Services.Get<ServiceClient>();

    /// <summary>The signed-in user name, "" when nobody is signed in.</summary>
    protected string User => adlogin.user;

    protected string Role => adlogin.role;

    protected bool IsTestAccount => Settings.IsTestAccount(User);

    protected string FilterText => UserName?.Text ?? "";

    public override void OnOpen()
    {
        adlogin = SignInState.Get(Runtime);
        Opened();
        if (LoadsWhenOpened)
        {
            UpdateItems();
        }
    }

    /// <summary>Work a member does when its screen opens, before a first load.</summary>
    protected virtual void Opened()
    {
    }

    public override void OnFrame()
    {
        switch (Search)
        {
            case SearchMode.AsYouType:
                if (checktemp == Answers.NothingFound)
                {
                    ClearRows();
                }

                if (FilterText.Length == 0 || FilterText == temp)
                {
                    return;
                }

                break;
            case SearchMode.AsYouTypeAnyText:
                if (FilterText == temp)
                {
                    return;
                }

                break;
            default:
                if (check)
                {
                    check = false;
                    UpdateItems();
                }

                return;
        }

        ClearRows();
        temp = FilterText;
        UpdateItems();
    }

    /// <summary>Starts one fetch.</summary>
    public virtual void UpdateItems()
    {
        if (ClearsFirst)
        {
            ClearRows();
            views.Clear();
        }

        _fetch = StartRoutine(FetchItemModelsFromServer(0, OnReceivedNewModels));
    }

    /// <summary>Whether the last fetch started is still waiting for its answer or its rows.</summary>
    public bool IsFetching => _fetch is { IsDone: false };

    /// <summary>The fetch. <paramref name="count"/> has no effect; it is kept for the callers that pass one.</summary>
    public IEnumerable<Wait> FetchItemModelsFromServer(int count, Action<ExampleItemModel[]> onDone)
    {
        var serial = ++_fetches;
        var call = Calls.Run(Service, Request());
        yield return Wait.ForRoutine(call);
        if (Overtaken(serial))
        {
            yield break;
        }

        var n = ReadAnswer(call.Answer);
        if (n < 0)
        {
            yield break;
        }

        if (WaitSeconds > 0)
        {
            yield return Wait.Seconds(WaitSeconds);

            // A newer answer read during the wait has replaced the records this count was taken from.
            if (Overtaken(serial))
            {
                yield break;
            }
        }

        onDone(Models(n));
    }

    // A newer fetch of this list started meanwhile: its answer, not this older one, fits what is asked now.
    private bool Overtaken(int serial)
    {
        if (serial == _fetches)
        {
            return false;
        }

        Log.Write($"{GetType().Name}: an older answer was dropped");
        return true;
    }

    /// <summary>
    /// Splits the answer into <see cref="items"/> and judges it by the member's rule. Returns the number of records,
    /// or -1 when the answer counts as empty (the rows are cleared and the not-found message shown).
    /// </summary>
    public int ReadAnswer(string answer)
    {
        AnswerRead(answer);
        items = RecordList.Split(answer);
        var n = items.Records;
        if (IsEmpty(answer, n))
        {
            ClearRows();
            NothingFound();
            if (HasNotFoundFlag)
            {
                checktemp = Answers.NothingFound;
            }

            return -1;
        }

        if (txtWarning1 != null)
        {
            txtWarning1.Text = "";
        }

        if (HasNotFoundFlag)
        {
            checktemp = "co";
        }

        return n;
    }

    /// <summary>The item models of the records the last answer holds.</summary>
    public ExampleItemModel[] Models(int n) => BuildModels(n);

    /// <summary>A hook for members that keep the answer text itself.</summary>
    protected virtual void AnswerRead(string answer)
    {
    }

    /// <summary>Item models of the first n records; members that number or page differently override this.</summary>
    protected virtual ExampleItemModel[] BuildModels(int n)
    {
        var models = new ExampleItemModel[n];
        for (var k = 0; k < n; k++)
        {
            models[k] = BuildModel(k, k + 1);
        }

        ModelsBuilt(models);
        return models;
    }

    /// <summary>The model of record <paramref name="record"/> of the last answer; its values are read when asked for.</summary>
    protected ExampleItemModel BuildModel(int record, int rowNumber)
    {
        var values = RowValues;
        if (_answerValues == null || _answerValues.Records != items || _answerValues.Values != values)
        {
            _answerValues = new RecordValues(items, Layout, values);
        }

        return new ExampleItemModel(_answerValues, record, rowNumber);
    }

    /// <summary>A hook after the models are built (the department lists).</summary>
    protected virtual void ModelsBuilt(ExampleItemModel[] models)
    {
    }

    /// <summary>What an empty answer shows; the report searches write their own summary.</summary>
    protected virtual void NothingFound()
    {
        if (txtWarning1 != null)
        {
            txtWarning1.Text = NotFound;
        }
    }

    public virtual void OnReceivedNewModels(ExampleItemModel[] models)
    {
        ClearRows();
        views.Clear();
        AppendRows(models);
    }

    /// <summary>Appends a row per model after the rows there; only those that come into view are built.</summary>
    protected void AppendRows(ExampleItemModel[] models)
    {
        if (template == null || content == null)
        {
            return;
        }

        var layout = Layout;
        var first = views.Count;
        views.EnsureCapacity(first + models.Length);
        foreach (var model in models)
        {
            views.Add(new ExampleItemView(model, layout));
        }

        ScrollList.OfContent(content).AddRows(_rows ??= new ListRows(this), first, models.Length);
    }

    /// <summary>Fills a row from a record's model: every label of the layout, the tick box, and the member's extras.</summary>
    internal void InitializeItemView(RowSlot row, ExampleItemView view)
    {
        var model = view.model;
        foreach (var (field, _) in Layout.Labels)
        {
            if (row.Labels[field] is { } label)
            {
                label.Text = model[field] ?? "";
            }
        }

        row.Toggle?.SetWithoutNotify(model.isOn);
        row.View = view;
        view.Shown = row;
        ViewBuilt(row.Object, view, model);
    }

    /// <summary>A hook for rows with more than labels (the status picture of the report lists); runs at every binding.</summary>
    protected virtual void ViewBuilt(SceneObject row, ExampleItemView view, ExampleItemModel model)
    {
    }

    public string GetDataValue(string record, string tag) => TaggedRecords.GetDataValue(record, tag);

    /// <summary>Destroys every row of the content container.</summary>
    public void ClearRows()
    {
        if (content != null)
        {
            ScrollList.OfContent(content).ClearRows();
        }
    }

    /// <summary>Ticks or unticks record <paramref name="index"/>'s box, shown or not, as a click on it would.</summary>
    public void SetToggle(int index, bool on)
    {
        var view = views[index];
        if (view.model.isOn == on)
        {
            return;
        }

        if (view.Shown?.Toggle is { } toggle)
        {
            // Through the widget, so the row's own handlers see the change too.
            toggle.IsOn = on;
            return;
        }

        view.model.isOn = on;
        RecordToggled(index, on);
    }

    /// <summary>Ticks or unticks every record's box (the select-all toggle), one pass over the records.</summary>
    public void SetEveryToggle(bool on)
    {
        for (var i = 0; i < views.Count; i++)
        {
            SetToggle(i, on);
        }
    }

    /// <summary>A record's tick box changed, by a click on its row or from code.</summary>
    protected virtual void RecordToggled(int index, bool on)
    {
    }

    internal void Toggled(RowSlot row, bool on)
    {
        if (row.View is not { } view || view.model.isOn == on)
        {
            return;
        }

        view.model.isOn = on;
        RecordToggled(row.Index, on);
    }

    public void ClearnItemData() => ClearRows();

    /// <summary>The search button: a search for the text, or a warning when there is none.</summary>
    public void SeachUserAd()
    {
        if (FilterText.Length == 0)
        {
            if (txtWarning != null)
            {
                txtWarning.Text = EmptySearch;
            }

            PanelXacNhan?.SetActive(true);
            return;
        }

        ClearRows();
        UpdateItems();
    }

    public void btnClosePanelXacNhan() => PanelXacNhan?.SetActive(false);

    private bool IsEmpty(string answer, int n) => Emptiness switch
    {
        Emptiness.KoOrEmpty => answer == Answers.NothingFound || answer.Length == 0,
        Emptiness.Ko => answer == Answers.NothingFound,
        Emptiness.NoRecord => n == 0 || (SemicolonIsEmpty && answer == ";"),
        _ => false,
    };
}

public enum SearchMode
{
    None,

    /// <summary>Every frame in which the filter text is not empty and changed starts a search.</summary>
    AsYouType,

    /// <summary>Every frame in which the filter text changed starts a search, also to the empty text.</summary>
    AsYouTypeAnyText,
}
