using Korvane.Engine;
using Korvane.Fuzz;
using SharpFuzz;

// korvane-fuzz TARGET              under afl-fuzz: one input after another from the fuzzer
// korvane-fuzz TARGET FILE...      replays files (a corpus, a saved crash), each on its own
if (args.Length == 0 || Targets.Find(args[0]) is not { } target)
{
    Console.Error.WriteLine($"usage: Korvane.Fuzz {string.Join('|', Targets.All.Select(t => t.Name))} [FILE...]");
    return 2;
}

if (args.Length > 1)
{
    // The instrumented readers count branches into the fuzzer's map; replayed alone, into one of our own.
    Coverage.UseOwnMap();
    Log.Enabled = false;
    Refusals.Writer = Console.Out;
    foreach (var file in args[1..])
    {
        Console.Out.WriteLine(file);
        target.Run(File.ReadAllBytes(file));
    }

    return 0;
}

Fuzzer.Run(stream =>
{
    // The readers log what they refuse; under the fuzzer that is noise, and slow. (Set here: the
    // instrumented engine may run only once the fuzzer has set up its map.)
    Log.Enabled = false;
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    target.Run(buffer.ToArray());
});
return 0;
