/*
 * Finds a text element on or below the target, builds the string and writes it when it differs
 * from what is shown. OnEnter and OnUpdate share Show, which reads the variables afresh on each
 * call.
 */
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetText": the text shown by the target's text element (on it or below it), with "{0}" replaced
/// by <c>value</c> when a variable is given. On entering, and every frame with <c>everyFrame</c>.
/// </summary>
public sealed class SetText : MachineAction
{
    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<string>? TextValue { get; set; }

    /// <summary>
    /// Untyped, so a variable of another kind than string can be given; Show uses its text form.
    /// </summary>
    public Variable? Value { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetText>("SetText", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .String("text", string.Empty, static (a, v) => a.TextValue = v)
            .AnyVariable("value", static (a, v) => a.Value = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Show();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Show();

    private void Show()
    {
        // An element on the target itself wins over one below it, and inactive children are
        // searched too, so a hidden label can be filled.
        if (TargetObject?.Value is not { IsDestroyed: false } target
            || (target.GetComponent<Text>() ?? target.GetComponentInChildren<Text>(includeInactive: true)) is not { } shown)
        {
            return;
        }

        var text = TextValue?.Value ?? string.Empty;
        if (Value is not null)
        {
            // "Score {0}" with 7 becomes "Score 7". This is a plain replacement of each "{0}", not
            // a format call, so other braces stay as they are.
            text = text.Replace("{0}", Value.ValueText, StringComparison.Ordinal);
        }

        // With everyFrame this avoids setting the same content again on each frame.
        if (!string.Equals(shown.Content, text, StringComparison.Ordinal))
        {
            shown.Content = text;
        }
    }
}
