using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// The shared part of the tween actions: on entering, the values wanted are read from the
/// destination and a routine eases the target's values from where they start to them over the
/// duration (seconds of the machine's time), then sets them exactly and sends the finished event.
/// Every frame the wanted values are read again, so a moving destination is followed.
/// </summary>
/// <remarks>
/// The easing result is used as it is, not limited to 0..1, so elastic and back curves overshoot.
/// A duration of zero or less (or none) jumps at once.
/// </remarks>
public abstract class TweenAction : MachineAction
{
    private bool _running;

    /// <summary>The curves by their stored names; the position is the number stored in content.</summary>
    public static IReadOnlyList<string> EasingNames { get; } =
        [.. Enum.GetNames<EasingType>().Select(static n => char.ToLowerInvariant(n[0]) + n[1..])];

    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<SceneObject?>? DestinationObject { get; set; }

    public Variable<float>? TweenDuration { get; set; }

    public Variable<int>? TweenEasing { get; set; }

    public Variable<string>? FinishedTweenEvent { get; set; }

    /// <summary>Whether the tween is under way.</summary>
    public bool IsRunning => _running;

    internal static void Register<TTween>(ActionRegistry registry, string name)
        where TTween : TweenAction, new() =>
        registry.Register<TTween>(name, static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Object("destinationObject", ownerByDefault: true, static (a, v) => a.DestinationObject = v)
            .Float("tweenDuration", null, static (a, v) => a.TweenDuration = v)
            .Enum("tweenEasing", EasingNames, (int)EasingType.EaseOutQuad, static (a, v) => a.TweenEasing = v)
            .Event("finishedTweenEvent", static (a, v) => a.FinishedTweenEvent = v));

    /// <summary>Reads the wanted values from the destination; false when it lacks what the tween needs.</summary>
    protected abstract bool ReadWanted(SceneObject destination);

    /// <summary>Reads the start values from the target; false when it lacks what the tween needs.</summary>
    protected abstract bool ReadStart(SceneObject target);

    /// <summary>Sets the target's values part of the way: <paramref name="e"/> 0 is the start, 1 the wanted values.</summary>
    protected abstract void Apply(SceneObject target, float e);

    protected override void OnEnter()
    {
        _running = false;
        if (SceneObject.IsNullOrDestroyed(DestinationObject?.Value) || !ReadWanted(DestinationObject!.Value!))
        {
            Finish();
            return;
        }

        StartRoutine(Tween());
    }

    protected override void OnUpdate()
    {
        if (DestinationObject?.Value is { IsDestroyed: false } destination)
        {
            ReadWanted(destination);
        }

        if (string.IsNullOrEmpty(FinishedTweenEvent?.Value) || !_running)
        {
            Finish();
        }
    }

    protected override void OnExit() => _running = false;

    private IEnumerator Tween()
    {
        if (TargetObject?.Value is not { IsDestroyed: false } target || !ReadStart(target))
        {
            yield break;
        }

        _running = true;
        var start = Machine.RunTime;
        var duration = TweenDuration?.Value ?? 0f;
        var easing = (EasingType)(TweenEasing?.Value ?? (int)EasingType.EaseOutQuad);
        while (float.IsFinite(duration) && Machine.RunTime - start < duration)
        {
            if (target.IsDestroyed)
            {
                _running = false;
                yield break;
            }

            Apply(target, Easing.Ease(easing, (float)(Machine.RunTime - start), 0f, 1f, duration));
            yield return null;
        }

        if (!target.IsDestroyed)
        {
            Apply(target, 1f);
        }

        _running = false;
        SendEvent(FinishedTweenEvent);
    }

    /// <summary>A rotation part of the way, past either end for eases that overshoot.</summary>
    protected static Quaternion Turn(Quaternion from, Quaternion to, float e) => Quaternion.Normalize(Quaternion.Slerp(from, to, e));
}
