namespace Korvane.Engine;

public enum UiDrawKind
{
    /// <summary>Textured (or plain-coloured) quads, four vertices each.</summary>
    Quads,

    /// <summary>Text runs in one font.</summary>
    Text,
}
