using System.Text;
using Korvane.Player.Scripts;

namespace Korvane.Fuzz;

/// <summary>The scripted-session reader and its check against the session's limit: a script that cannot be read is refused with a reason, never thrown.</summary>
internal sealed class ScriptFuzz : IFuzzTarget
{
    public string Name => "script";

    public void Run(byte[] input)
    {
        var steps = SessionScript.Parse(Encoding.UTF8.GetString(input), out var error);
        Refusals.Note(steps is null ? error : $"{steps.Count} steps; {SessionScript.CheckWithin(steps, SessionScript.DefaultLimit, 60) ?? "within the limit"}");
    }
}
