namespace Quorvel.Client.Decisions;

/// <summary>
/// What the decision controller drives on the report screen: the period search, the status search and the report
/// list. A component on "Manager" of that screen implements it over those lists.
/// </summary>
public interface IReportSearches
{
    /// <summary>Runs the period search for the controller's period.</summary>
    void SeachUserAd();

    /// <summary>Reloads the report list.</summary>
    void ReloadReportList();

    /// <summary>Writes the period's start and end, "dd/MM/yyyy", into the captions of the period fields; null leaves one as it is.</summary>
    void ShowPeriod(string? start, string? end);

    /// <summary>Shows or hides the period fields; shown, they are back on their first option.</summary>
    void ShowPeriodFields(bool shown);

    /// <summary>The summary line.</summary>
    void SetSummary(string text);

    void ClearPeriodRows();

    void ClearStatusRows();
}
