using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>"Log": writes "[StateMachine] NAME on OBJECT: TEXT" at the <c>level</c> ("info", "warning" or "error") and finishes.</summary>
internal sealed class LogAction : MachineAction
{
    public static readonly IReadOnlyList<string> Levels = ["info", "warning", "error"];

    public Variable<string>? Text { get; set; }

    public Variable<int>? Level { get; set; }

    protected internal override void OnEnter()
    {
        Finish();
        var line = $"[StateMachine] {Machine.Describe()}: {Text?.Value}";
        switch (Level?.Value ?? 0)
        {
            case 1:
                Log.Warning(line);
                break;
            case 2:
                Log.Error(line);
                break;
            default:
                Log.Info(line);
                break;
        }
    }
}
