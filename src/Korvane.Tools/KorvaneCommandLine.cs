using System.CommandLine;
using System.CommandLine.Help;
using Korvane.Engine;
using Korvane.Tools.Analytics;
using Korvane.Tools.Camera;
using Korvane.Tools.Content;
using Korvane.Tools.Data;
using Korvane.Tools.Datasets;
using Korvane.Tools.Leaderboards;
using Korvane.Tools.Machines;
using Korvane.Tools.Marks;
using Korvane.Tools.Packages;
using Korvane.Tools.Serve;
using Korvane.Tools.Samples;

namespace Korvane.Tools;

/// <summary>
/// The command tree of the tools. Each area (data, and later pack, dataset, serve, content,
/// sample) is one sibling command under the root, built by its own class.
/// </summary>
internal static class KorvaneCommandLine
{
    public const string Name = "korvane";

    public static Command Build(ToolConsole console)
    {
        // Named after the command rather than the assembly, which is what a root command would show.
        var root = new Command(Name, "Authoring and operations tools of Korvane.");
        root.Options.Add(new HelpOption { Recursive = true });
        root.Options.Add(new VersionOption());
        root.Subcommands.Add(DataCommand.Create(console));
        root.Subcommands.Add(PackCommand.Create(console));
        root.Subcommands.Add(DatasetCommand.Create(console));
        root.Subcommands.Add(CameraCommand.Create(console));
        root.Subcommands.Add(MarkCommand.Create(console));
        root.Subcommands.Add(ContentCommand.Create(console));
        root.Subcommands.Add(ServeCommand.Create(console));
        root.Subcommands.Add(SampleCommand.Create(console));
        root.Subcommands.Add(LintCommand.Create(console));
        root.Subcommands.Add(MachineCommand.Create(console));

        // the services' server sides
        root.Subcommands.Add(LeaderboardCommand.Create(console));
        root.Subcommands.Add(AnalyticsCommand.Create(console));
        return root;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var console = new ToolConsole(output, error);
        var result = Build(console).Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var problem in result.Errors)
            {
                error.WriteLine(problem.Message);
            }

            error.WriteLine("Run 'korvane --help' for usage.");
            return ExitCodes.BadArguments;
        }

        // The tools report through their own output; the library's log lines would only interleave with it.
        var logging = Log.Enabled;
        Log.Enabled = false;
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        finally
        {
            Log.Enabled = logging;
        }
    }
}
