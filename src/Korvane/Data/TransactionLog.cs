namespace Korvane.Data;

/// <summary>The record of merges of an edited copy of the application data into the published one.</summary>
public class TransactionLog
{
    public string? AppName;

    /// <summary>Local date and time of the last merge.</summary>
    public string? Date;

    /// <summary>The merges, newest first.</summary>
    public List<Transaction> Transactions = [];
}
