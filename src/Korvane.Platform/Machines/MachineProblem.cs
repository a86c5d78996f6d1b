using Korvane.Platform.Packages;

namespace Korvane.Platform.Machines;

/// <summary>
/// Something wrong with a package's machines, at a JSON path of its manifest. Packing refuses
/// every fault; a player loads the package, leaves out what <see cref="Fault"/> says and warns.
/// </summary>
public sealed record MachineProblem(string Path, string Message, MachineFault Fault)
{
    public bool IsFault => Fault != MachineFault.Notice;

    /// <summary>How packing reports it: a fault is an error.</summary>
    public ManifestProblem ToPackingProblem() => new(Path, Message, IsError: IsFault);

    /// <summary>How a player reports it: a warning saying what was left out.</summary>
    public string ToLoadingWarning() => Fault switch
    {
        MachineFault.ActionLeftOut => $"{Path}: {Message}; the action is left out",
        MachineFault.MachineSkipped => $"{Path}: {Message}; the machine is skipped",
        MachineFault.TemplateSkipped => $"{Path}: {Message}; the machine template and the machines built from it are skipped",
        MachineFault.GlobalSkipped => $"{Path}: {Message}; the global variable is skipped",
        _ => $"{Path}: {Message}",
    };

    public override string ToString() => $"{Path}: {Message}";
}
