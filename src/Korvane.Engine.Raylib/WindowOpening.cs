using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Opens the window while reading the window library's log. When the library reports that it could
/// not reach the display (which <see cref="DisplayProbe"/> saw a moment before, so it went away in
/// between), it goes on into its first GL call and the process dies there; the process ends here
/// first, with the reason and exit code 1, as a start-up that fails.
/// </summary>
internal static unsafe partial class WindowOpening
{
    public const int ExitCode = 1;

    private const string NoDisplay = "GLFW: Failed to initialize GLFW";

    public static void Open(int width, int height, string title)
    {
        RL.SetTraceLogCallback(&OnTrace);
        try
        {
            RL.InitWindow(width, height, title);
        }
        finally
        {
            // The library's own printing again.
            RL.SetTraceLogCallback(null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        Console.Error.WriteLine(Prefix(level) + text);
        if (text.StartsWith(NoDisplay, StringComparison.Ordinal))
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            Log.Error($"[Window] No window can be opened: the window library cannot reach the display {name} (it went away before the window opened)");
            Environment.Exit(ExitCode);
        }
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Fatal => "FATAL: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Info => "INFO: ",
        _ => "DEBUG: ",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null)
        {
            return string.Empty;
        }

        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        var length = VsnPrintf(buffer, Size, format, args);
        return length < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
