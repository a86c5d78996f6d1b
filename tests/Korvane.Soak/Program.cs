/*
 * Builds a sample, shortens its time-outs and serves it through FaultPicker, then starts sessions
 * and syncs one after another on one data directory until the time is up. Runner reports how each
 * run ended, and CacheAudit checks the directory after each, whether it was killed or not.
 * Breaches, hangs and unexpected exit codes collect in one list, which decides the exit code: 0
 * for none, 1 for failures or a sample that does not build, 2 for bad arguments. A last session
 * without a planned kill comes before the final check for partial files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Soak;
using Korvane.Testing;

// korvane soak: scripted sessions of the player (and content syncs) against the fault server,
// killed at random moments, with the cache's rules checked after every run.
var duration = TimeSpan.FromSeconds(60);
// Printed at the start, so that a run's choices can be repeated with --seed.
var seed = Environment.TickCount;
var keep = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, unreadable or non-positive number fails the guard and falls through to the
        // usage text and exit code 2. The extra i++ skips the value just read.
        case "--duration" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var seconds) && seconds > 0:
            duration = TimeSpan.FromSeconds(seconds);
            i++;
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--keep":
            keep = true;
            break;
        default:
            Console.Error.WriteLine("usage: Korvane.Soak --duration SECONDS [--seed N] [--keep]");
            return 2;
    }
}

var root = Repository();
var player = Built(root, "Korvane.Player", "korvane-player.dll");
var tool = Built(root, "Korvane.Tools", "Korvane.Tools.dll");
var folder = Path.Combine(Path.GetTempPath(), "korvane-soak", Guid.NewGuid().ToString("N"));
var sample = Path.Combine(folder, "sample");
var dataDir = Path.Combine(folder, "data");
Directory.CreateDirectory(folder);
Console.WriteLine($"soak: {duration.TotalSeconds:0} s, seed {seed}, in {folder}");

var build = Runner.Run(tool, ["sample", "build", "-o", sample], null, TimeSpan.FromMinutes(3));
// A build stopped at the three-minute bound comes back with -9, so this test catches a hang as
// well as a failure.
if (build.ExitCode != 0)
{
    Console.Error.WriteLine("korvane sample build failed:\n" + string.Join('\n', build.LastLines));
    return 1;
}

// Short limits, so that a faulty answer costs a session seconds rather than the default fifteen.
var builtin = Path.Combine(sample, "data");
var settingsPath = Path.Combine(builtin, "server_settings.json");
// Only the four limits below are replaced; other settings in the file are kept, and a missing file
// starts from an empty object.
var settings = File.Exists(settingsPath) ? JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject() : [];
settings["stallTimeout"] = 2;
settings["appDataStallTimeout"] = 2;
settings["appDataTimeout"] = 6;
settings["minimumOverallTimeout"] = 6;
File.WriteAllText(settingsPath, settings.ToJsonString());

var serverFolder = Path.Combine(sample, "server", "app", "v1-0", "dev");
var data = DataXml.Read<AppData>(File.ReadAllText(Path.Combine(serverFolder, "appdata.xml"))).Value
    ?? throw new InvalidOperationException("the sample's application data does not read");
var audit = new CacheAudit(dataDir, serverFolder, data);
var script = Path.Combine(folder, "session.json");
File.WriteAllText(script, """
    [
      {"wait": {"state": "running"}},
      {"device": {"lookAt": "page-night-sky", "distance": 0.4}},
      {"wait": {"seconds": 2}},
      {"device": {"lookAt": "page-garden", "distance": 0.4}},
      {"wait": {"seconds": 2}},
      {"device": {"lookAt": "page-red-planet", "distance": 0.4}},
      {"wait": {"seconds": 2}}
    ]
    """);

// Drawn from only in the loop and never depending on an outcome, so a seed fixes the plan of
// kinds, kill delays and fresh starts. How many of those runs take place depends on the clock.
var random = new Random(seed);
var picker = new FaultPicker(Path.Combine(sample, "server"), seed);
using var server = new FaultServer();
picker.Serve(server);
// Sessions and syncs share the data directory, so each starts from what the one before it left,
// killed or not.
string[] PlayerArgs() => ["--headless", "--script", script, "--data-dir", dataDir, "--builtin-dir", builtin, "--content-url", server.BaseUrl, "--server-mode", "dev"];
string[] SyncArgs() => ["content", "sync", "--content-url", server.BaseUrl, "--server-mode", "dev", "--data-dir", dataDir, "--builtin-dir", builtin];

var clock = Stopwatch.StartNew();
var figures = new Dictionary<string, int>(StringComparer.Ordinal);
var failures = new List<string>();
var partialsAfterKills = 0;
void Count(string what) => figures[what] = figures.GetValueOrDefault(what) + 1;
// Well above the longest kill delay of 10.2 s, so a planned kill is never taken for a hang.
var bound = TimeSpan.FromSeconds(120);
var runs = 0;
// The time is checked only between runs, so the last one may go past the duration.
while (clock.Elapsed < duration)
{
    runs++;
    // One run in five is a sync.
    var sync = random.Next(5) == 0;
    // About six runs in ten get a kill delay, from 0.2 s up to 10.2 s; a draw of 0.5 gives 5.2 s.
    // A run that ends before its delay is judged by its exit code like the others.
    TimeSpan? killAfter = random.NextDouble() < 0.6 ? TimeSpan.FromSeconds(0.2 + (random.NextDouble() * 10)) : null;
    if (!sync)
    {
        audit.ReturningUser();
    }

    var outcome = Runner.Run(sync ? tool : player, sync ? SyncArgs() : PlayerArgs(), killAfter, bound);
    var name = sync ? "sync" : "session";
    Count(name + "s");
    // A planned kill is no failure and its exit code is not judged; only the partial files it left
    // are counted.
    if (outcome.Killed)
    {
        Count(name + "s killed");
        partialsAfterKills += audit.Partials().Count;
    }
    else if (outcome.Hung)
    {
        failures.Add($"run {runs}: the {name} did not end within {bound.TotalSeconds:0} s:\n  " + string.Join("\n  ", outcome.LastLines));
    }
    else
    {
        Count($"{name}s that exited {outcome.ExitCode}");

        // A session goes on with what it has, whatever the server does; a sync says what it could not have (1).
        if (sync ? outcome.ExitCode is not (0 or 1) : outcome.ExitCode != 0)
        {
            failures.Add($"run {runs}: the {name} exited {outcome.ExitCode}:\n  " + string.Join("\n  ", outcome.LastLines));
        }
    }

    foreach (var breach in audit.Breaches())
    {
        failures.Add($"after run {runs} ({name}{(outcome.Killed ? ", killed" : string.Empty)}): {breach}");
    }

    // Now and then a fresh start (the cache and its stamps gone, as after an update), so that the
    // runs keep downloading; what a kill left stays for the next start to find.
    if (random.Next(4) == 0)
    {
        Count("fresh starts");
        audit.Forget();
    }
}

// One more start, to its end, removes what the last kills left.
audit.ReturningUser();
var last = Runner.Run(player, PlayerArgs(), null, bound);
failures.AddRange(audit.Breaches().Select(b => "after the last session: " + b));
var left = audit.Partials();
failures.AddRange(left.Select(p => "partial file left: " + p));

// The extra one is the last session, whose time the clock also includes.
Console.WriteLine($"runs: {runs + 1} in {clock.Elapsed.TotalSeconds:0} s (the last exited {last.ExitCode})");
foreach (var (what, count) in figures.OrderBy(f => f.Key, StringComparer.Ordinal))
{
    Console.WriteLine($"  {what}: {count}");
}

Console.WriteLine($"requests served: {picker.Requests}");
foreach (var (fault, count) in picker.Counts.OrderByDescending(c => c.Value))
{
    Console.WriteLine($"  {fault}: {count}");
}

Console.WriteLine($"cache checks: {audit.FilesChecked} cached files against the server's copies, {audit.StampsChecked} stamps");
Console.WriteLine($"partial files seen right after kills: {partialsAfterKills}; left at the end: {left.Count}");
Console.WriteLine(failures.Count == 0 ? "soak: every rule held" : $"soak: {failures.Count} failures");
// Prints at most 50 failures; the line above gives the full number.
foreach (var failure in failures.Take(50))
{
    Console.WriteLine("  " + failure);
}

// A folder that cannot be deleted does not change the result.
if (!keep)
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
    }
}

return failures.Count == 0 ? 0 : 1;

// Climbs from the program's own folder to the first one that holds the solution file, so the
// working directory does not matter.
static string Repository()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Korvane.slnx")))
    {
        dir = dir.Parent;
    }

    return dir?.FullName ?? throw new InvalidOperationException("not inside the repository");
}

static string Built(string root, string project, string dll)
{
    // Takes the configuration from the soak's own output path: bin/Debug/net10.0/ gives "Debug",
    // so the player and the tools must be built in that same configuration.
    var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent?.Name ?? "Release";
    var path = Path.Combine(root, "src", project, "bin", configuration, "net10.0", dll);
    return File.Exists(path) ? path : throw new FileNotFoundException($"{project} is not built at {path}");
}
