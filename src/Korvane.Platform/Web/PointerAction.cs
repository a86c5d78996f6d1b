namespace Korvane.Platform.Web;

/// <summary>What the pointer did over a page.</summary>
public enum PointerAction
{
    Move,
    Press,
    Release,
}
