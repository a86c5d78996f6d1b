namespace Korvane.Data;

/// <summary>
/// Operations on the application data and its lists, one group per file: the set-up that runs
/// whenever data is made or read (<c>DataUtility.Setup.cs</c>), the merge of an edited copy into
/// the published one with its transaction log (<c>DataUtility.Merge.cs</c>), unique ids and names
/// and look-ups (<c>DataUtility.Lookups.cs</c>).
/// </summary>
public static partial class DataUtility
{
}
