using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "DecodeZelMark" and the base of its result variants: on entering, the count of results starts
/// at 0 and the decoder reads the target's colour mark; each result up to and including the one
/// numbered <c>targetSequence</c> is stored, and with that one the handler lets go and, with
/// <c>switchOnDecode</c>, <c>switchEvent</c> is sent. These actions never finish on their own.
/// </summary>
/// <remarks>
/// The handler is detached before it is attached again on a new entry (a second copy would count
/// every result twice) and when the machine is destroyed.
/// </remarks>
public class ZelMarkAction : MachineAction
{
    private Action? _detach;

    public Variable<bool>? SwitchOnDecode { get; set; }

    public Variable<int>? TargetSequence { get; set; }

    public Variable<string>? SwitchEvent { get; set; }

    /// <summary>The target whose mark is read; at set-up, when empty, the one the augmentation above is anchored to.</summary>
    public Variable<SceneObject?>? Target { get; set; }

    /// <summary>The results counted since entering.</summary>
    public int Sequence { get; private set; }

    internal static void Register(ActionRegistry registry)
    {
        registry.Register<ZelMarkAction>("DecodeZelMark", static p => Common(p));
        registry.Register<DecodeZelMarkBools>("DecodeZelMarkBools", static p => Common(p)
            .OutputArray("resultBools", VariableType.Bool, static (a, v) => a.ResultBools = v));
        registry.Register<DecodeZelMarkBytes>("DecodeZelMarkBytes", static p => Common(p)
            .OutputArray("resultInts", VariableType.Int, static (a, v) => a.ResultInts = v));
        registry.Register<DecodeZelMarkInt>("DecodeZelMarkInt", static p => Common(p)
            .Output<int>("resultInt", VariableType.Int, static (a, v) => a.ResultInt = v));
        registry.Register<DecodeZelMarkString>("DecodeZelMarkString", static p => Common(p)
            .Output<string>("resultString", VariableType.String, static (a, v) => a.ResultString = v));
    }

    protected override void OnSetUp() => FindTarget();

    protected override void OnEnter()
    {
        Sequence = 0;

        // Content is anchored after its machines are set up: look again when there was nothing then.
        FindTarget();
        var decoder = ZelMarkDecoder.Instance;
        if (Target?.Value?.GetComponent<TargetBehaviour>() is { IsDestroyed: false } target)
        {
            decoder.Decode(target);
        }

        Detach();
        _detach = Attach(decoder);
    }

    protected override void OnTearDown() => Detach();

    /// <summary>Attaches the variant's handler to its result notification; returns how to detach it. The plain action attaches none.</summary>
    protected virtual Action? Attach(ZelMarkDecoder decoder) => null;

    /// <summary>The common end of a handler: let go at the result numbered <c>targetSequence</c>, switch, count.</summary>
    protected void Counted()
    {
        var last = Sequence == (TargetSequence?.Value ?? 0);
        if (last)
        {
            Detach();
        }

        if (last && SwitchOnDecode?.Value == true)
        {
            SendEvent(SwitchEvent);
        }

        Sequence++;
    }

    private static ActionParameters<T> Common<T>(ActionParameters<T> p)
        where T : ZelMarkAction =>
        p.Bool("switchOnDecode", false, static (a, v) => a.SwitchOnDecode = v)
            .Int("targetSequence", 0, static (a, v) => a.TargetSequence = v)
            .Event("switchEvent", static (a, v) => a.SwitchEvent = v)
            .Object("target", ownerByDefault: false, static (a, v) => a.Target = v);

    private void FindTarget()
    {
        if (Target is null || Target.Value is { IsDestroyed: false })
        {
            return;
        }

        var augmentation = Owner.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
        if (augmentation?.AnchorGO?.GetComponent<TargetBehaviour>() is { } target)
        {
            Target.Value = target.SceneObject;
        }
    }

    private void Detach()
    {
        _detach?.Invoke();
        _detach = null;
    }
}
