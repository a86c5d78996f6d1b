/*
 * Turns the change in distance between two touches into a change of a bound float, once per
 * update. OnUpdate takes both distances from PinchInput, scales their difference and writes back
 * the clamped sum. The running total lives only in the bound variable, so a value set elsewhere is
 * where the next pinch continues.
 */
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "PinchFloat": two fingers spreading raise a float variable, closing lower it (the other way
/// round with <c>invert</c>), kept within the clamps; <c>isActive</c> tells whether two fingers
/// were down this frame. Every frame; with <c>disableAction</c> it sends its event every frame.
/// </summary>
public sealed class PinchFloat : MachineAction
{
    public Variable<float>? Speed { get; set; }

    public Variable<float>? TargetFloat { get; set; }

    public Variable<bool>? IsActive { get; set; }

    public Variable<float>? MinSizeClamp { get; set; }

    public Variable<float>? MaxSizeClamp { get; set; }

    public Variable<bool>? Invert { get; set; }

    public Variable<bool>? DisableAction { get; set; }

    public Variable<string>? SendEventName { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<PinchFloat>("PinchFloat", static p => p
            .Float("speed", 0.5f, static (a, v) => a.Speed = v)
            .Output<float>("targetFloat", VariableType.Float, static (a, v) => a.TargetFloat = v)
            .Output<bool>("isActive", VariableType.Bool, static (a, v) => a.IsActive = v)
            .Float("minSizeClamp", 0.1f, static (a, v) => a.MinSizeClamp = v)
            .Float("maxSizeClamp", 179.9f, static (a, v) => a.MaxSizeClamp = v)
            .Bool("invert", false, static (a, v) => a.Invert = v)
            .Bool("disableAction", false, static (a, v) => a.DisableAction = v)
            .Event("sendEvent", static (a, v) => a.SendEventName = v));

    protected override void OnUpdate()
    {
        SetActive(false);
        if (PinchInput.TryRead(World.Input, out var previous, out var now))
        {
            SetActive(true);
            if (TargetFloat is not null)
            {
                // Pixels times speed, without frame time: fingers going from 200 to 220 apart at
                // speed 0.5 add 10, or subtract 10 with invert.
                var spreading = (now - previous) * (Speed?.Value ?? 0.5f);
                var min = MinSizeClamp?.Value ?? 0.1f;
                var max = MaxSizeClamp?.Value ?? 179.9f;
                var value = TargetFloat.Value + (Invert?.Value == true ? -spreading : spreading);
                if (float.IsFinite(value))
                {
                    // Math.Clamp throws when its lower bound exceeds the upper, so a minimum above
                    // the maximum is lowered to it: 50 and 20 pin the value at 20.
                    TargetFloat.Value = Math.Clamp(value, Math.Min(min, max), max);
                }
            }
        }

        if (DisableAction?.Value == true)
        {
            // Overrides the true set during a pinch, so isActive is already false when the event
            // goes out, though the float has moved.
            SetActive(false);
            SendEvent(SendEventName);
        }
    }

    private void SetActive(bool value)
    {
        if (IsActive is not null)
        {
            IsActive.Value = value;
        }
    }
}
