/*
 * Runs the stamping of data documents over a folder. Run asks DataFolder.Find for the folders that
 * hold a document, which may be the given one or several mode folders below it, and hands each to
 * DataStamp.Run, which does the work. The results are gathered into one exit code, so a single
 * failing folder makes the whole command fail without keeping the others from being stamped.
 */
using System.CommandLine;
using Korvane.Tools.Stamps;

namespace Korvane.Tools.Data;

/// <summary>"korvane data stamp FOLDER": every file definition takes the hash, size and version of its file in the content folder.</summary>
internal static class StampCommand
{
    public static Command Create(ToolConsole console)
    {
        var folder = new Argument<string>("FOLDER")
        {
            Description = "A folder holding appdata.xml and the files it names at their file paths (a server mode's folder "
                + "<key prefix>/<dev|test|pub>/, or a built-in data folder, which holds only the files marked include_in_build), "
                + "or a content-server root such as the server/ of 'korvane sample build', whose every mode folder is stamped.",
        };
        var command = new Command(
            "stamp",
            "Fill in file_version, hash and size of every file the application data names from the files beside it: the hash is the MD5 of the file "
            + "(of a dataset's .xml then .dat), the version is raised by one where the hash changed (a file stamped the first time takes it from its hash). "
            + "Only those attributes change; the rest of the document is kept as written, and it is written through a temporary file. "
            + "Exit code 1 when a file is missing.")
        {
            folder,
        };
        command.SetAction(result => Run(result.GetValue(folder)!, console));
        return command;
    }

    /// <summary>
    /// A folder that is missing or holds no document is a BadArguments case; Errors is kept for
    /// trouble while stamping.
    /// </summary>
    public static int Run(string folder, ToolConsole console)
    {
        if (!Directory.Exists(folder))
        {
            console.Error.WriteLine($"{folder}: no such folder.");
            return ExitCodes.BadArguments;
        }

        var found = DataFolder.Find(folder);
        if (found.Count == 0)
        {
            console.Error.WriteLine($"{folder}: neither it nor a <key prefix>/<dev|test|pub>/ folder below it holds {DataFolder.DocumentName}.");
            return ExitCodes.BadArguments;
        }

        var sound = true;
        foreach (var data in found)
        {
            try
            {
                // The &= operator calls DataStamp.Run even when sound is already false; && would
                // skip the remaining folders after the first failure.
                sound &= DataStamp.Run(data, console);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Caught inside the loop so that the next folder still gets its turn.
                // InvalidDataException is included with the file access failures.
                console.Error.WriteLine($"{data.DocumentPath}: {e.Message}");
                sound = false;
            }
        }

        return sound ? ExitCodes.Success : ExitCodes.Errors;
    }
}
