namespace Korvane.Data;

/// <summary>The record of merges of an edited copy of the application data into the published one.</summary>
public class TransactionLog
{
    public string? appName;

    /// <summary>Local date and time of the last merge.</summary>
    public string? date;

    /// <summary>The merges, newest first.</summary>
    public List<Transaction> transactions = [];
}
