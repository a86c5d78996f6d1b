namespace Korvane.Engine;

/// <summary>
/// Shaders that materials name, beyond the host's built-in ones ("Standard" lit, "Unlit/…").
/// Content packages register theirs when they load. Main thread only, like the rest of the scene.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, ShaderSource> Shaders = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the shader of that name.</summary>
    public static void Register(ShaderSource shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shaders[shader.Name] = shader;
    }

    public static bool Unregister(string name) => name is not null && Shaders.Remove(name);

    public static ShaderSource? Find(string name) => name is not null && Shaders.TryGetValue(name, out var s) ? s : null;
}
