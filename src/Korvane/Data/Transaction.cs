namespace Korvane.Data;

/// <summary>One merge: when, by whom, and the changes in the order they were made.</summary>
public class Transaction
{
    public string? Date;
    public string? User;
    public List<TransactionEntry> Entries = [];
}
