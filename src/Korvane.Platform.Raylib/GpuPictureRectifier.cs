using System.Numerics;
using Korvane.Engine.Raylib;
using Korvane.Platform.Pictures;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture2D = Korvane.Engine.Texture2D;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Rectification on the window's GPU: the eight triangles of the grid drawn into a GPU target that
/// stands in for the picture asked for, each vertex textured at its point of the source (wherever
/// the source was drawn: the camera picture's own GPU copy, or an upload of its pixels), and graded
/// through the colour table as the CPU grades. Pixels come back to the CPU only for
/// <see cref="ReadBack"/>. Rows are kept top first, as uploaded pictures hold them.
/// </summary>
internal sealed unsafe class GpuPictureRectifier : IPictureRectifier, IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The table's levels as the CPU blends them: bilinear within a blue slice, linear between two.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D lut;
        uniform int hasLut;
        out vec4 finalColor;

        vec3 slice(float b, vec3 c)
        {
            float u = (16.0 * b + c.r * 15.0 + 0.5) / 256.0;
            float v = (c.g * 15.0 + 0.5) / 16.0;
            return texture(lut, vec2(u, v)).rgb;
        }

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (hasLut == 1)
            {
                c = clamp(c, 0.0, 1.0);
                float fb = c.b * 15.0;
                float b0 = min(floor(fb), 14.0);
                c = mix(slice(b0, c), slice(b0 + 1.0, c), fb - b0);
            }

            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly GpuTextures _textures;
    private readonly Shader _shader;
    private readonly int _lutLocation;
    private readonly int _hasLutLocation;
    private readonly HashSet<Texture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] _whole = new Vector2[RectifyGrid.PointCount];
    private bool _disposed;

    public GpuPictureRectifier(GpuTextures textures)
    {
        _textures = textures;
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The rectification shader did not compile");
        }

        _lutLocation = RL.GetShaderLocation(_shader, "lut");
        _hasLutLocation = RL.GetShaderLocation(_shader, "hasLut");
    }

    public bool NeedsSourcePixels => false;

    public void Rectify(Texture2D source, ReadOnlySpan<Vector2> points, Texture2D? lut, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (points.Length != RectifyGrid.PointCount)
        {
            throw new ArgumentException($"rectification takes {RectifyGrid.PointCount} points, not {points.Length}", nameof(points));
        }

        var rt = _textures.Stand(target);
        _targets.Add(target);
        var picture = _textures.Get(source);
        int w = target.Width, h = target.Height;

        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(rt);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginShaderMode(_shader);
        var hasLut = lut is null ? 0 : 1;
        RL.SetShaderValue(_shader, _hasLutLocation, &hasLut, ShaderUniformDataType.Int);
        if (lut is not null)
        {
            RL.SetShaderValueTexture(_shader, _lutLocation, _textures.Get(lut));
        }

        // After Begin: a change of drawing mode starts a draw with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(picture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        var triangles = RectifyGrid.Triangles;
        for (var i = 0; i < triangles.Length; i++)
        {
            var vertex = triangles[i];
            var (x, y) = RectifyGrid.Corner(vertex, w, h);
            Rlgl.TexCoord2f(points[vertex].X / source.Width, points[vertex].Y / source.Height);

            // Flipped, so that the target's first row in memory is the picture's top row.
            Rlgl.Vertex2f(x, h - y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();
    }

    public void Copy(Texture2D source, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (target.Width != source.Width || target.Height != source.Height)
        {
            target.Resize(source.Width, source.Height);
        }

        for (var i = 0; i < RectifyGrid.PointCount; i++)
        {
            var (x, y) = RectifyGrid.Corner(i, source.Width, source.Height);
            _whole[i] = new Vector2(x, y);
        }

        Rectify(source, _whole, null, target);
    }

    public void ReadBack(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_disposed || !_targets.Contains(target) || !_textures.StandsIn(target))
        {
            return;
        }

        _textures.ReadBackStandIn(target);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var target in _targets)
        {
            _textures.Unstand(target);
        }

        _targets.Clear();
        RL.UnloadShader(_shader);
    }
}
