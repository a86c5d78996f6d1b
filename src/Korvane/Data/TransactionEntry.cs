namespace Korvane.Data;

/// <summary>One change of a merge: the definition before (absent for an addition) and after (absent for a removal).</summary>
public class TransactionEntry
{
    public BaseDefinition? FromDefinition;
    public BaseDefinition? ToDefinition;
}
