namespace Korvane.Fuzz;

/// <summary>What the readers refused, printed when files are replayed (to see what a seed reaches), silent under the fuzzer.</summary>
internal static class Refusals
{
    public static TextWriter? Writer { get; set; }

    public static void Note(Exception refusal) => Writer?.WriteLine($"  refused: {refusal.Message}");

    public static void Note(string what) => Writer?.WriteLine("  " + what);
}
