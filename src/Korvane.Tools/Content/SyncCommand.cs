/*
 * Fills the cache of a persistent data folder from a content server. Run checks the folders, loads
 * the server settings from the built-in folder and applies the command line to them, then opens
 * the application, builds a world on it and lets ContentSync do the downloading. Bar shows
 * progress on the error writer, while the summary and the failures go to the normal output, so
 * redirecting that output keeps the bar out of it.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tools.Content;

/// <summary>
/// "korvane content sync --content-url URL [--server-mode M] [--data-dir DIR] [--builtin-dir DIR]":
/// brings the cache of a persistent data folder up to date with every file the application data
/// lists, for kiosks and offline use. Exit code 1 when any file could not be had.
/// </summary>
internal static class SyncCommand
{
    private const int BarWidth = 30;

    public static Command Create(ToolConsole console)
    {
        var url = new Option<string>("--content-url") { Description = "Base address of the content server (https; plain http only on this machine).", Required = true };
        var mode = new Option<string?>("--server-mode") { Description = "dev, test or pub (default: the stored preference, else pub)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "The persistent data folder (default: the player's)." };
        var builtinDir = new Option<string?>("--builtin-dir") { Description = "The built-in data folder whose server settings apply (default: data/ beside the tool)." };
        var command = new Command("sync", "Download every file the application data lists into the cache; list what was downloaded, already current, or failed.")
        {
            url, mode, dataDir, builtinDir,
        };
        command.SetAction(result => Run(result.GetValue(url)!, result.GetValue(mode), result.GetValue(dataDir), result.GetValue(builtinDir), console));
        return command;
    }

    /// <summary>
    /// The limit is handed on to ContentSync.Run; the command line leaves it null. Returns
    /// BadArguments for unusable folders or settings, and Errors when the data folder cannot be
    /// opened or the summary reports no success.
    /// </summary>
    public static int Run(string contentUrl, string? serverMode, string? dataDir, string? builtinDir, ToolConsole console, TimeSpan? limit = null)
    {
        // Each folder travels with its option name so that the message can say which option was
        // wrong.
        foreach (var (name, folder) in new[] { ("--data-dir", dataDir), ("--builtin-dir", builtinDir) })
        {
            if (Folders.Problem(folder) is { } problem)
            {
                console.Error.WriteLine($"{name} {folder}: {problem}");
                return ExitCodes.BadArguments;
            }
        }

        // The folders come first because the settings are read from the built-in one.
        var folders = Folders.ForApplication(AppIdentity.Default.ApplicationId, dataDir, builtinDir);
        var settings = ServerSettingsAsset.Load(folders.BuiltinDataPath);
        if (!settings.ApplyCommandLine(contentUrl, serverMode, out var error))
        {
            console.Error.WriteLine(error);
            return ExitCodes.BadArguments;
        }

        Application application;
        try
        {
            // Only the opening is guarded here, so an IOException thrown later by the sync is not
            // reported as a data folder problem.
            application = Application.Open(AppIdentity.Default, folders);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{folders.PersistentDataPath}: cannot be used as the data folder: {e.Message}");
            return ExitCodes.Errors;
        }

        var world = new World(new WorldOptions { Application = application });
        var bar = new Bar(console.Error);
        // The summary counts the application data among the files, so the bar does too: it was the first one had.
        var sync = new ContentSync(world) { OnFileDone = (done, total) => bar.Show(done + 1, total + 1) };
        // The controller is one shared instance, so these settings replace those of an earlier run
        // in the same process. They must be in place before sync.Run.
        RequestController.Instance.ServerSettings = settings;
        console.Output.WriteLine($"Syncing {Log.Url(settings.BaseAddress)}/{settings.S3KeyPrefix}/{RequestController.GetServerMode()} into {folders.CachePath}");
        var summary = sync.Run(limit);
        // Ends the bar's line first; on a shared terminal the summary would otherwise be written
        // onto the end of the bar.
        bar.End();
        console.Output.WriteLine(summary.ToString());
        foreach (var failure in summary.Failed)
        {
            console.Output.WriteLine($"failed: {failure.FilePath}: {failure.Reason}");
        }

        return summary.Succeeded ? ExitCodes.Success : ExitCodes.Errors;
    }

    /// <summary>A text bar of files dealt with, redrawn in place on a terminal and every tenth otherwise.</summary>
    private sealed class Bar(TextWriter writer)
    {
        /// <summary>
        /// Redrawing needs a real terminal: a different writer, or an error stream redirected to a
        /// file, gets whole lines instead of carriage returns.
        /// </summary>
        private readonly bool _inPlace = ReferenceEquals(writer, Console.Error) && !Console.IsErrorRedirected;
        /// <summary>
        /// No tenth equals -1, so the first call draws even at zero progress.
        /// </summary>
        private int _lastTenth = -1;
        private bool _drawn;

        /// <summary>
        /// Expects done between 0 and total: a larger done would make the count of dashes negative,
        /// which the string constructor refuses with an exception.
        /// </summary>
        public void Show(int done, int total)
        {
            // Integer division rounds down: 7 of 20 files is tenth 3. A total of zero counts as
            // finished, which also avoids dividing by zero.
            var tenth = total == 0 ? 10 : done * 10 / total;
            if (!_inPlace && tenth == _lastTenth)
            {
                return;
            }

            _lastTenth = tenth;
            // The same 7 of 20 files fill 7 * 30 / 20 = 10 places, leaving 20 dashes.
            var filled = total == 0 ? BarWidth : done * BarWidth / total;
            var line = string.Create(CultureInfo.InvariantCulture, $"[{new string('#', filled)}{new string('-', BarWidth - filled)}] {done} of {total} files");
            // The carriage return puts the new bar over the old one. While total stays the same
            // and done grows, the line never gets shorter, so no old characters remain.
            writer.Write(_inPlace ? "\r" + line : line + Environment.NewLine);
            _drawn = true;
        }

        public void End()
        {
            if (_inPlace && _drawn)
            {
                writer.WriteLine();
            }
        }
    }
}
