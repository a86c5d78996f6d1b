/*
 * Writes gravity and three contact settings to the world's physics, once, on entering. Each
 * setting is judged alone: one that is absent or not finite is skipped and the others still go
 * through. The values belong to the world and not to this action, which does not put the earlier
 * ones back.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"SetPhysicsManager": on entering, the world's gravity and contact settings, each that is given; then finishes.</summary>
public sealed class SetPhysicsManager : MachineAction
{
    public Variable<Vector3>? Gravity { get; set; }

    public Variable<float>? BounceThreshold { get; set; }

    public Variable<float>? SleepThreshold { get; set; }

    public Variable<float>? DefaultContactOffset { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetPhysicsManager>("SetPhysicsManager", static p => p
            .Vector3("gravity", new Vector3(0f, -9.81f, 0f), static (a, v) => a.Gravity = v)
            .Float("bounceThresholdVariable", 2f, static (a, v) => a.BounceThreshold = v)
            .Float("sleepThresholdVariable", 0.005f, static (a, v) => a.SleepThreshold = v)
            .Float("defaultContactOffset", 0.01f, static (a, v) => a.DefaultContactOffset = v));

    protected override void OnEnter()
    {
        // Finish does not leave the method; the settings below are still written during this same
        // call.
        Finish();
        var physics = World.Physics;
        if (Gravity is not null && Finite(Gravity.Value))
        {
            physics.Gravity = Gravity.Value;
        }

        if (BounceThreshold is not null && float.IsFinite(BounceThreshold.Value))
        {
            physics.BounceThreshold = BounceThreshold.Value;
        }

        // Logged on each entry, whether or not the bounce threshold was changed.
        Log.Info("AdjustBounceThreshold");
        if (SleepThreshold is not null && float.IsFinite(SleepThreshold.Value))
        {
            physics.SleepThreshold = SleepThreshold.Value;
        }

        if (DefaultContactOffset is not null && float.IsFinite(DefaultContactOffset.Value))
        {
            physics.DefaultContactOffset = DefaultContactOffset.Value;
        }
    }

    /// <summary>
    /// One bad component rejects the whole vector: (0, NaN, 0) leaves gravity as it was.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
