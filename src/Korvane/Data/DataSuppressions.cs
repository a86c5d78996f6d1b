using System.Diagnostics.CodeAnalysis;

// Definitions are plain data records edited in place by the list utilities and authoring tools;
// their public fields and lists carry the names the data uses, first letter raised.
[assembly: SuppressMessage("Design", "CA1051", Scope = "namespaceanddescendants", Target = "~N:Korvane.Data", Justification = "plain data records")]
[assembly: SuppressMessage("Design", "CA1002", Scope = "namespaceanddescendants", Target = "~N:Korvane.Data", Justification = "lists are edited in place")]
[assembly: SuppressMessage("Usage", "CA2227", Scope = "namespaceanddescendants", Target = "~N:Korvane.Data", Justification = "lists are replaced by the list utilities")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "namespaceanddescendants", Target = "~N:Korvane.Data", Justification = "names follow the data")]
[assembly: SuppressMessage("Naming", "CA1721", Scope = "namespaceanddescendants", Target = "~N:Korvane.Data", Justification = "names follow the data")]
