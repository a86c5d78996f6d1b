namespace Korvane.Platform.Machines;

/// <summary>What a problem in a package's machines costs when a player loads it anyway.</summary>
public enum MachineFault
{
    /// <summary>Only worth telling (an unknown property, a machine without states).</summary>
    Notice,

    /// <summary>The action is left out of its state; the machine loads without it.</summary>
    ActionLeftOut,

    /// <summary>The machine is not made.</summary>
    MachineSkipped,

    /// <summary>The machine template, and every machine built from it, is not made.</summary>
    TemplateSkipped,

    /// <summary>The global variable is not declared; actions that use it are left out.</summary>
    GlobalSkipped,
}
