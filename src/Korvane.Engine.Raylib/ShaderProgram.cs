using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// A linked GL program with its uniform locations looked up once each. Setters take effect on the
/// program that is in use (<see cref="Use"/>); unknown names are skipped quietly, as GL does.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Shader _shader;

    public ShaderProgram(Shader shader, string name)
    {
        _shader = shader;
        Name = name;
    }

    public string Name { get; }

    public uint Id => _shader.Id;

    /// <summary>The material whose properties the program holds now, and at which version.</summary>
    public Material? BoundMaterial { get; set; }

    public int BoundVersion { get; set; }

    /// <summary>Material properties the program was last given, to be zeroed when the next material lacks them.</summary>
    public Dictionary<string, MaterialPropertyKind> MaterialUniforms { get; } = new(StringComparer.Ordinal);

    public void Use() => Rlgl.EnableShader(_shader.Id);

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
        {
            location = RL.GetShaderLocation(_shader, name);
            _locations[name] = location;
        }

        return location;
    }

    public bool Has(string name) => Location(name) >= 0;

    public void Set(string name, float value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public void Set(string name, int value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public void Set(string name, Vector2 value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public void Set(string name, Vector3 value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public void Set(string name, Vector4 value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public void Set(string name, ReadOnlySpan<Vector4> values)
    {
        var loc = Location(name);
        if (loc >= 0 && values.Length > 0)
        {
            fixed (Vector4* p = values)
            {
                Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }

    /// <summary>A matrix already in shader layout (see <see cref="GlConvention.ForShader"/>).</summary>
    public void SetMatrix(string name, Matrix4x4 value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, value);
        }
    }

    public void Dispose() => RL.UnloadShader(_shader);
}
