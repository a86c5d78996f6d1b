namespace Korvane.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A flag that stays set until the state machine consumes it (or it is reset).</summary>
    Trigger,
}
