using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "GetComponentsInChildren": fills a component array with the components on <c>rootObject</c> and
/// below it (inactive objects too with <c>includeInactive</c>) of the array's component type (its
/// <c>objectType</c>, a type name such as "MeshRenderer"; every component when it names none). On
/// entering, and every frame with <c>everyFrame</c>.
/// </summary>
public sealed class GetComponentsInChildren : MachineAction
{
    public Variable<SceneObject?>? RootObject { get; set; }

    public ArrayVariable? StoreComponents { get; set; }

    public Variable<bool>? IncludeInactive { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<GetComponentsInChildren>("GetComponentsInChildren", static p => p
            .Object("rootObject", ownerByDefault: true, static (a, v) => a.RootObject = v)
            .OutputArray("storeComponents", VariableType.Component, static (a, v) => a.StoreComponents = v)
            .Bool("includeInactive", false, static (a, v) => a.IncludeInactive = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Collect();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Collect();

    private void Collect()
    {
        if (StoreComponents is null || RootObject?.Value is not { IsDestroyed: false } root)
        {
            return;
        }

        var type = StoreComponents.ObjectType;
        StoreComponents.Items.Clear();
        foreach (var component in root.GetComponentsInChildren<Component>(IncludeInactive?.Value == true))
        {
            // Compared by the type's name: nothing in content names a type to be looked up.
            if (string.IsNullOrEmpty(type) || string.Equals(component.GetType().Name, type, StringComparison.Ordinal))
            {
                StoreComponents.Items.Add(component);
            }
        }
    }
}
