/*
 * Groups the content subcommands under one parent command; sync is the only one, and SyncCommand
 * both builds and runs it.
 */
using System.CommandLine;

namespace Korvane.Tools.Content;

/// <summary>"korvane content": the content a player holds.</summary>
internal static class ContentCommand
{
    public static Command Create(ToolConsole console)
    {
        var content = new Command("content", "Work with the content a player fetches and caches.");
        content.Subcommands.Add(SyncCommand.Create(console));
        return content;
    }
}
