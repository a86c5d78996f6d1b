using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "GetProjectileMotion": the launch velocity (times the mass) that carries a body from the launch
/// object to the target under the world's gravity, either in a given time or arriving at a given
/// angle (degrees, negative coming down; the time it takes is stored too). Once on entering.
/// </summary>
/// <remarks>
/// A time of zero or less, no gravity for an angle, or an angle the target cannot be reached at
/// (the root of a negative number) logs and stores nothing, so no NaN or infinity gets out.
/// </remarks>
public sealed class GetProjectileMotion : MachineAction
{
    public const int UseLandingAngle = 0;
    public const int UseTimeTillHit = 1;

    public static IReadOnlyList<string> InputNames { get; } = ["useLandingAngle", "useTimeTillHit"];

    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<SceneObject?>? Target { get; set; }

    public Variable<int>? TypeOfInput { get; set; }

    public Variable<float>? Mass { get; set; }

    public Variable<float>? InputFloat { get; set; }

    public Variable<Vector3>? StoreVector3Result { get; set; }

    public Variable<float>? StoreFloatResult { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<GetProjectileMotion>("GetProjectileMotion", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Object("target", ownerByDefault: false, static (a, v) => a.Target = v)
            .Enum("typeOfInput", InputNames, UseLandingAngle, static (a, v) => a.TypeOfInput = v)
            .Float("mass", 1f, static (a, v) => a.Mass = v)
            .Float("inputFloat", null, static (a, v) => a.InputFloat = v)
            .Output<Vector3>("storeVector3Result", VariableType.Vector3, static (a, v) => a.StoreVector3Result = v)
            .Output<float>("storeFloatResult", VariableType.Float, static (a, v) => a.StoreFloatResult = v));

    protected override void OnEnter()
    {
        Finish();
        if (TargetObject?.Value is not { IsDestroyed: false } launch || Target?.Value is not { IsDestroyed: false } target
            || StoreVector3Result is null || InputFloat is null)
        {
            return;
        }

        var d = target.Transform.Position - launch.Transform.Position;
        var g = World.Physics.Gravity.Y;
        float t;
        if (TypeOfInput?.Value == UseTimeTillHit)
        {
            t = InputFloat.Value;
        }
        else
        {
            if (g == 0f)
            {
                LogError("there is no gravity, so no landing angle gives a time; nothing is stored");
                return;
            }

            var h = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
            var square = 2f * ((h * MathF.Tan(InputFloat.Value * (MathF.PI / 180f))) - d.Y) / g;
            if (!(square >= 0f) || !float.IsFinite(square))
            {
                LogError(FormattableString.Invariant($"the target cannot be reached at {InputFloat.Value}° (the time would be the root of {square}); nothing is stored"));
                return;
            }

            t = MathF.Sqrt(square);
        }

        if (!(t > 0f) || !float.IsFinite(t))
        {
            LogError(FormattableString.Invariant($"a time of {t} s cannot carry a body anywhere; nothing is stored"));
            return;
        }

        var m = Mass?.Value ?? 1f;
        var velocity = m * new Vector3(d.X / t, (d.Y + (0.5f * MathF.Abs(g) * t * t)) / t, d.Z / t);
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z))
        {
            LogError("the launch velocity is out of range; nothing is stored");
            return;
        }

        StoreVector3Result.Value = velocity;
        if (TypeOfInput?.Value != UseTimeTillHit && StoreFloatResult is not null)
        {
            StoreFloatResult.Value = t;
        }
    }
}
