/*
 * Builds a vector from four floats and writes it into a named material property. OnEnter and
 * OnUpdate share Apply, which takes the given material first and turns to the target's renderer
 * only when there is none. Nothing is kept between calls: the variables are read afresh each time,
 * so with everyFrame their changes are followed.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetMaterialVector4": puts (x, y, z, w) into a material's vector property: the given material,
/// else the target renderer's own material at <c>materialIndex</c>. On entering, and every frame
/// with <c>everyFrame</c>.
/// </summary>
public sealed class SetMaterialVector4 : MachineAction
{
    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<int>? MaterialIndex { get; set; }

    /// <summary>
    /// When this holds a material, neither the target nor the index is looked at.
    /// </summary>
    public Variable<Material?>? Material { get; set; }

    public Variable<string>? NamedVector4 { get; set; }

    public Variable<float>? XValue { get; set; }

    public Variable<float>? YValue { get; set; }

    public Variable<float>? ZValue { get; set; }

    public Variable<float>? WValue { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetMaterialVector4>("SetMaterialVector4", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Int("materialIndex", 0, static (a, v) => a.MaterialIndex = v)
            .Material("material", static (a, v) => a.Material = v)
            .String("namedVector4", string.Empty, static (a, v) => a.NamedVector4 = v)
            .Float("xValue", 0f, static (a, v) => a.XValue = v)
            .Float("yValue", 0f, static (a, v) => a.YValue = v)
            .Float("zValue", 0f, static (a, v) => a.ZValue = v)
            .Float("wValue", 0f, static (a, v) => a.WValue = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Apply();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        var name = NamedVector4?.Value ?? string.Empty;
        // A component without a variable is written as 0; the property's earlier component is not
        // kept.
        var value = new Vector4(XValue?.Value ?? 0f, YValue?.Value ?? 0f, ZValue?.Value ?? 0f, WValue?.Value ?? 0f);
        if (Material?.Value is { } given)
        {
            given.SetVector(name, value);
            return;
        }

        if (TargetObject?.Value is not { IsDestroyed: false } target)
        {
            return;
        }

        if (target.GetComponent<Renderer>() is not { } renderer)
        {
            LogError("Missing Renderer!");
            return;
        }

        var index = MaterialIndex?.Value ?? 0;
        // Index 0 goes through the renderer's single material, where a missing one is logged;
        // other indexes need the whole array.
        if (index == 0)
        {
            if (renderer.Material is not { } first)
            {
                LogError("Missing Material!");
                return;
            }

            first.SetVector(name, value);
            return;
        }

        var materials = renderer.Materials;
        // An index outside the array changes nothing and logs nothing: with two materials, 1
        // passes, while 2 and -1 stop here.
        if (index < 0 || index >= materials.Length)
        {
            return;
        }

        materials[index].SetVector(name, value);
        // Handing the array back means the change does not depend on Materials having returned the
        // renderer's own array.
        renderer.Materials = materials;
    }
}
