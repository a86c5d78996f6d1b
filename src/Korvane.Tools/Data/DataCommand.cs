/*
 * Groups the document subcommands under one parent command: validate checks, dump prints JSON,
 * format writes canonical XML and stamp fills in file attributes, each built and run by its own
 * class.
 */
using System.CommandLine;

namespace Korvane.Tools.Data;

/// <summary>"korvane data": application data documents.</summary>
internal static class DataCommand
{
    public static Command Create(ToolConsole console)
    {
        var data = new Command("data", "Check, inspect, format and stamp application data documents (appdata.xml and the other documents of the data model).");
        data.Subcommands.Add(ValidateCommand.Create(console));
        data.Subcommands.Add(DumpCommand.Create(console));
        data.Subcommands.Add(FormatCommand.Create(console));
        data.Subcommands.Add(StampCommand.Create(console));
        return data;
    }
}
