using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Compiled programs by shader and enabled keywords. Materials name "Standard" (lit), anything
/// starting "Unlit", "UI/" or "Sprites/" (unlit), or a shader of the <see cref="ShaderLibrary"/>;
/// other names and programs that fail to compile draw with the lit shader, logged once.
/// </summary>
internal sealed class ShaderCache : IDisposable
{
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderSource> _compiledSources = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ShaderProgram Lit => Get("Standard", []);

    public ShaderProgram Unlit => Get("Unlit", []);

    public static bool IsUnlit(string name) =>
        name.StartsWith("Unlit", StringComparison.Ordinal) || name.StartsWith("UI/", StringComparison.Ordinal)
        || name.StartsWith("Sprites/", StringComparison.Ordinal);

    public ShaderProgram For(Material material) => Get(material.ShaderName, material.Keywords);

    /// <summary>The programs made so far, by kind and keywords ("lit", "unlit|…").</summary>
    public IReadOnlyCollection<string> Kinds => _programs.Keys;

    public void Dispose()
    {
        // Shaders that failed share the lit program; each program goes once.
        foreach (var p in _programs.Values.Distinct())
        {
            p.Dispose();
        }

        _programs.Clear();
    }

    private ShaderProgram Get(string name, IReadOnlyCollection<string> keywords)
    {
        var custom = ShaderLibrary.Find(name);
        var (kind, vertex, fragment) = custom is not null
            ? ("custom:" + name, custom.Vertex, custom.Fragment)
            : IsUnlit(name)
                ? ("unlit", BuiltinShaders.Vertex, BuiltinShaders.UnlitFragment)
                : ("lit", BuiltinShaders.Vertex, BuiltinShaders.LitFragment);
        if (custom is null && !IsUnlit(name) && name is not ("Standard" or "Lit" or "") && _reported.Add(name))
        {
            Log.Warning($"[Renderer] Shader {name} is not known; drawn with Standard");
        }

        var key = keywords.Count == 0 ? kind : kind + "|" + string.Join(' ', keywords.Order(StringComparer.Ordinal));
        if (custom is not null && _compiledSources.TryGetValue(name, out var previous) && !ReferenceEquals(previous, custom))
        {
            // Registered again with new text: its programs are rebuilt.
            Forget("custom:" + name);
        }

        if (custom is not null)
        {
            _compiledSources[name] = custom;
        }

        if (_programs.TryGetValue(key, out var program))
        {
            return program;
        }

        var shader = RL.LoadShaderFromMemory(
            ShaderSource.WithDefines(vertex, keywords), ShaderSource.WithDefines(fragment, keywords));
        if (shader.Id == 0 || shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            if (_reported.Add("failed:" + key))
            {
                Log.Error($"[Renderer] Shader {name} did not compile; drawn with Standard");
            }

            program = kind == "lit" ? throw new InvalidOperationException("The built-in lit shader did not compile") : Lit;
            _programs[key] = program;
            return program;
        }

        program = new ShaderProgram(shader, key);
        _programs[key] = program;
        return program;
    }

    private void Forget(string kindPrefix)
    {
        foreach (var key in _programs.Keys.Where(k => k == kindPrefix || k.StartsWith(kindPrefix + "|", StringComparison.Ordinal)).ToList())
        {
            if (!ReferenceEquals(_programs[key], _programs.GetValueOrDefault("lit")))
            {
                _programs[key].Dispose();
            }

            _programs.Remove(key);
        }
    }
}
