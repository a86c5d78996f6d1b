using Korvane.Engine;

namespace Korvane.UI;

/// <summary>A font style: a font (a name or path; empty for the interface's own family, DejaVu Sans), a size and a style.</summary>
public sealed record FontBinding(string? Font, int Size, FontStyle Style = FontStyle.Normal);
