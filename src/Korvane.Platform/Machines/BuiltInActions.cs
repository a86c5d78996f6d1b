/*
 * Fills a registry with the stock actions, one Register call per action, each with a lambda that
 * declares the parameters in a chain. Each declaration pairs a manifest name with a setter that
 * stores the bound variable on the action. ActionRegistry.CreateDefault runs this on a new
 * registry; on a filled one, an entry of the same name is replaced.
 */
namespace Korvane.Platform.Machines;

/// <summary>
/// The actions every machine can use, so that authored content works without the system's own:
/// "SendMessage", "Wait", "SetVariable", "SendEvent", "ActivateObject" and "Log". Their parameters
/// are listed in the folder's README.
/// </summary>
public static class BuiltInActions
{
    public static void Register(ActionRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<SendMessageAction>("SendMessage", static p => p
            .Object("target", ownerByDefault: true, static (a, v) => a.Target = v)
            .String("message", null, static (a, v) => a.Message = v)
            .String("text", null, static (a, v) => a.Text = v)
            .Bool("children", false, static (a, v) => a.Children = v));
        registry.Register<WaitAction>("Wait", static p => p
            .Float("seconds", 1f, static (a, v) => a.Seconds = v)
            .Event("finishEvent", static (a, v) => a.FinishEvent = v));
        // The order matters: SameTypeAs throws ArgumentException unless "variable" is already
        // declared as a variable of any type, so AnyVariable has to come first.
        registry.Register<SetVariableAction>("SetVariable", static p => p
            .AnyVariable("variable", static (a, v) => a.Variable = v)
            .SameTypeAs("value", "variable", static (a, v) => a.Value = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));
        registry.Register<SendEventAction>("SendEvent", static p => p
            .Event("event", static (a, v) => a.Event = v)
            .Object("target", ownerByDefault: true, static (a, v) => a.Target = v)
            .String("machine", null, static (a, v) => a.MachineToFind = v));
        registry.Register<ActivateObjectAction>("ActivateObject", static p => p
            .Object("target", ownerByDefault: true, static (a, v) => a.Target = v)
            .Bool("active", true, static (a, v) => a.Active = v));
        // The default level 0 is an index into LogAction.Levels, so reordering that list changes
        // the default.
        registry.Register<LogAction>("Log", static p => p
            .String("text", string.Empty, static (a, v) => a.Text = v)
            .Enum("level", LogAction.Levels, 0, static (a, v) => a.Level = v));
    }
}
