namespace Korvane.Engine;

/// <summary>
/// A GLSL 330 shader a material can name: its vertex and fragment stages as text. The host compiles
/// it once per set of enabled keywords (each becomes a <c>#define</c>) and feeds every material
/// property to the uniform of the same name. Inputs it provides: attributes <c>vertexPosition</c>,
/// <c>vertexTexCoord</c>, <c>vertexTexCoord2</c>, <c>vertexNormal</c>, <c>vertexColor</c>; uniforms
/// <c>mvp</c>, <c>matModel</c>, <c>matNormal</c> (world space, left-handed), <c>viewPos</c> and
/// <c>time</c> (seconds of game time).
/// </summary>
public sealed class ShaderSource
{
    public ShaderSource(string name, string vertex, string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(vertex);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragment);
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
    }

    public string Name { get; }

    public string Vertex { get; }

    public string Fragment { get; }

    /// <summary>
    /// The stage's text with one <c>#define</c> per keyword placed after its <c>#version</c> line
    /// (GLSL wants that line first), or at the top when there is none. Keywords that are not valid
    /// identifiers are left out, so that material data cannot inject text into the program.
    /// </summary>
    public static string WithDefines(string stage, IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(keywords);
        var defines = string.Concat(keywords.Where(IsIdentifier).Order(StringComparer.Ordinal).Select(k => $"#define {k}\n"));
        if (defines.Length == 0)
        {
            return stage;
        }

        var start = stage.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0 || stage.AsSpan(0, start).Trim().Length > 0)
        {
            return defines + stage;
        }

        var end = stage.IndexOf('\n', start);
        return end < 0 ? stage + "\n" + defines : stage[..(end + 1)] + defines + stage[(end + 1)..];
    }

    private static bool IsIdentifier(string keyword) =>
        keyword.Length is > 0 and <= 64
        && (char.IsAsciiLetter(keyword[0]) || keyword[0] == '_')
        && keyword.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
