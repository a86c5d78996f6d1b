namespace Korvane.Tools;

/// <summary>The exit codes of every command.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The command ran and found errors, or could not do its work.</summary>
    public const int Errors = 1;

    public const int BadArguments = 2;
}
