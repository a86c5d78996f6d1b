using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Raylib_cs;
using Color = Korvane.Engine.Color;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Korvane.Engine.Texture2D;

namespace Korvane.Platform.Raylib;

/// <summary>
/// The simulated device's camera picture drawn on the GPU: every rectangle of the room as a quad
/// through the camera's own intrinsics, shaded as the CPU renderer shades (the same picture copies
/// chosen by the same footprint rule, the room's one lighting rule of <see cref="RoomLighting"/>,
/// the same noise hash), into a target that stands in for the camera
/// picture, so that the background shows it without a trip through the CPU. Pixels are read back
/// only when asked for. Blurred views and rooms with more point lights than the shader takes are
/// left to the CPU.
/// </summary>
internal sealed unsafe class GpuRoomRenderer : IRoomPictureRenderer, IDisposable
{
    /// <summary>Point lights the shader takes, the torch included.</summary>
    public const int MaxPointLights = 32;

    // The CPU renderer clips at this distance in front of the camera.
    private const float Near = 0.01f;

    // A sheet lies in the plane it is printed on, and the CPU lets it win there. On the GPU it is
    // brought forward per kind above a plane by a few steps of a 24-bit depth buffer and by a
    // multiple of its own depth slope: seen at a grazing angle the depth changes so fast across a
    // pixel that the two surfaces' rounding differs by far more than any fixed step.
    private const float DepthStep = 5e-7f;
    private const float SlopeStep = 2f;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec2 halfSize;
        uniform int fullView;
        out vec3 fragWorld;
        out vec2 fragLocal;
        void main()
        {
            if (fullView == 1)
            {
                fragWorld = vec3(0.0);
                fragLocal = vec2(0.0);
                gl_Position = vec4(vertexPosition.x, vertexPosition.z, 0.0, 1.0);
                return;
            }

            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition.xz * halfSize;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lighting comes from the room's one rule (RoomLighting); the rest mirrors the CPU renderer's
    // picture copies and noise, and the agreement of the two pictures is tested.
    private static readonly string Fragment = $$"""
        #version 330
        #define MAX_POINTS 32
        in vec3 fragWorld;
        in vec2 fragLocal;
        uniform sampler2D picture;
        uniform int fullView;
        uniform vec3 background;
        uniform int hasPicture;
        uniform int repeats;
        uniform int sheet;
        uniform vec2 halfSize;
        uniform vec2 tile;
        uniform vec3 albedoColor;
        uniform vec3 normal;
        uniform vec3 lightFront;
        uniform vec3 lightBack;
        uniform vec3 eye;
        uniform float texelsPerMetre;
        uniform float focalY;
        uniform float maxLevel;
        uniform int pointCount;
        // xyz position; w range squared
        uniform vec4 pointPosition[MAX_POINTS];
        uniform vec4 pointColor[MAX_POINTS];
        uniform float exposure;
        uniform float noise;
        uniform int noiseSeed;
        uniform int pictureWidth;
        // The surface's kind above a plane: how many steps forward it is drawn.
        uniform float lift;
        out vec4 finalColor;

        {{RoomLighting.Glsl}}

        uint hash(uint h)
        {
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }

        void main()
        {
            float slope = max(abs(dFdx(gl_FragCoord.z)), abs(dFdy(gl_FragCoord.z)));
            gl_FragDepth = gl_FragCoord.z - lift * ({{Glsl(DepthStep)}} + {{Glsl(SlopeStep)}} * slope);
            vec3 c;
            if (fullView == 1)
            {
                c = background;
            }
            else
            {
                vec3 toEye = eye - fragWorld;
                float distance = length(toEye);
                bool front = dot(normal, toEye) > 0.0;
                vec3 albedo = albedoColor;
                if (sheet == 1 && !front)
                {
                    albedo *= PAPER_BACK;
                }
                else if (hasPicture == 1)
                {
                    vec2 uv = repeats == 1
                        ? vec2(fragLocal.x / tile.x, -fragLocal.y / tile.y)
                        : vec2((fragLocal.x / halfSize.x + 1.0) * 0.5, (1.0 - fragLocal.y / halfSize.y) * 0.5);

                    // The CPU's choice of copy: the pixel's footprint in picture pixels, between its narrow and wide sides.
                    float facing = abs(dot(normal, toEye)) / max(distance, 1e-9);
                    float footprint = distance / focalY / sqrt(max(facing, 1e-4)) * texelsPerMetre;
                    float level = footprint >= 2.0 ? min(floor(log2(min(footprint, 1e9))), maxLevel) : 0.0;
                    albedo *= textureLod(picture, uv, level).rgb;
                }

                vec3 n = front ? normal : -normal;
                vec3 light = front ? lightFront : lightBack;
                for (int i = 0; i < pointCount; i++)
                {
                    light += pointColor[i].rgb * pointShare(n, pointPosition[i].xyz - fragWorld, pointPosition[i].w);
                }

                c = albedo * light * exposure;
            }

            vec3 level = clamp(floor(c * 255.0 + 0.5), 0.0, 255.0);
            if (noise > 0.0)
            {
                // A triangular distribution from one hash per channel of the pixel, as on the CPU.
                int x = int(gl_FragCoord.x);
                int y = int(gl_FragCoord.y);
                float scale = noise * sqrt(6.0) / 65536.0;
                for (int k = 0; k < 3; k++)
                {
                    uint h = hash(uint((y * pictureWidth + x) * 3 + k) ^ uint(noiseSeed));
                    float offset = (float(h & 0xFFFFu) + float(h >> 16) - 65535.0) * scale;
                    level[k] = clamp(floor(level[k] + offset + 0.5), 0.0, 255.0);
                }
            }

            finalColor = vec4(level / 255.0, 1.0);
        }
        """;

    private readonly GpuTextures _textures;
    private readonly ShaderProgram _program;
    private readonly GpuMesh _quad;
    private readonly Dictionary<(MipPicture Picture, bool Repeats), RlTexture> _pictures = [];
    private readonly HashSet<Texture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] _pointPositions = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColors = new Vector4[MaxPointLights];
    private int[] _order = [];
    private float[] _distances = [];
    private int _sceneVersion = -1;
    private RoomScene? _scene;
    private bool _disposed;

    public GpuRoomRenderer(GpuTextures textures)
    {
        _textures = textures;
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The room's picture shader did not compile");
        }

        _program = new ShaderProgram(shader, "room picture");
        var mesh = new Engine.Mesh("Room rectangle")
        {
            Positions = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        };
        mesh.SetIndices([0, 2, 1, 0, 3, 2]);
        _quad = GpuMesh.Upload(mesh);
    }

    public bool CanDraw(RoomScene scene, in RoomView view)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (_disposed || MathF.Round(view.Blur) > 0f || view.Intrinsics.Width < 1 || view.Intrinsics.Height < 1)
        {
            return false;
        }

        var points = view.Torch ? 1 : 0;
        var lights = scene.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            points += lights[i].Kind == RoomLightKind.Point ? 1 : 0;
        }

        return points <= MaxPointLights;
    }

    public void Draw(RoomScene scene, in RoomView view, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Refresh(scene);
        var k = view.Intrinsics;
        var rt = _textures.Stand(target);
        _targets.Add(target);

        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(rt);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthMask();
        var bg = scene.Background;
        Rlgl.ClearColor(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
        Rlgl.ClearScreenBuffers();

        _program.Use();
        _program.Set("background", new Vector3(bg.R, bg.G, bg.B));
        _program.Set("exposure", RoomLighting.ExposureScale(view.Exposure));
        _program.Set("noise", view.Noise);
        _program.Set("noiseSeed", unchecked((int)view.NoiseSeed));
        _program.Set("pictureWidth", k.Width);
        _program.Set("focalY", k.FocalY);
        _program.Set("eye", view.Camera.Position);
        SetPointLights(scene, view);

        if (view.Noise > 0f)
        {
            // Where nothing is seen the background is spoilt like the rest: one pass over the whole view.
            Rlgl.DisableDepthTest();
            _program.Set("fullView", 1);
            _quad.Draw(0);
        }

        _program.Set("fullView", 0);
        Rlgl.EnableDepthTest();
        var viewProjection = ViewMatrix(view.Camera) * Projection(k, FarPlane(scene, view.Camera.Position));
        var ambient = RoomLighting.Ambient(scene.Lights);
        Rlgl.ActiveTextureSlot(0);
        // Nearest first (sheets before what they lie on): where the driver tests depth before
        // shading, hidden pixels are not shaded.
        var surfaces = scene.Surfaces;
        if (_order.Length < surfaces.Count)
        {
            _order = new int[surfaces.Count];
            _distances = new float[surfaces.Count];
        }

        for (var i = 0; i < surfaces.Count; i++)
        {
            _order[i] = i;
            _distances[i] = Vector3.Distance(view.Camera.Position, surfaces[i].Center) - (100f * (int)surfaces[i].Kind);
        }

        Array.Sort(_distances, _order, 0, surfaces.Count);
        for (var i = 0; i < surfaces.Count; i++)
        {
            DrawSurface(surfaces[_order[i]], scene.Lights, ambient, viewProjection);
        }

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();
    }

    public bool Holds(Texture2D target) => !_disposed && _targets.Contains(target) && _textures.StandsIn(target);

    public void ReadBack(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!Holds(target))
        {
            return;
        }

        _textures.ReadBackStandIn(target);
    }

    public void Release(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_targets.Remove(target) && !_disposed)
        {
            _textures.Unstand(target);
        }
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
        ForgetPictures(keep: null);
        _quad.Dispose();
        _program.Dispose();
    }

    /// <summary>World to camera space, which is the engine's: +X right, +Y up, +Z along the view.</summary>
    private static Matrix4x4 ViewMatrix(Pose camera)
    {
        var toCamera = camera.Inverse();
        return Matrix4x4.CreateFromQuaternion(toCamera.Rotation) * Matrix4x4.CreateTranslation(toCamera.Position);
    }

    /// <summary>
    /// Camera space straight to GL clip space through the pinhole: a point lands on the pixel the
    /// intrinsics give it, and the picture's top row on the target's first row (so that the target
    /// holds rows top first, like an uploaded picture).
    /// </summary>
    private static Matrix4x4 Projection(CameraIntrinsics k, float far)
    {
        var depthScale = (far + Near) / (far - Near);
        var depthOffset = -2f * far * Near / (far - Near);
        return new Matrix4x4(
            2f * k.FocalX / k.Width, 0f, 0f, 0f,
            0f, -2f * k.FocalY / k.Height, 0f, 0f,
            (2f * k.CenterX / k.Width) - 1f, (2f * k.CenterY / k.Height) - 1f, depthScale, 1f,
            0f, 0f, depthOffset, 0f);
    }

    /// <summary>Beyond the room's farthest corner, so that nothing the CPU would see is cut off.</summary>
    private static float FarPlane(RoomScene scene, Vector3 eye)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var far = 1f;
        var surfaces = scene.Surfaces;
        for (var i = 0; i < surfaces.Count; i++)
        {
            surfaces[i].Corners(corners);
            foreach (var corner in corners)
            {
                far = MathF.Max(far, Vector3.Distance(eye, corner));
            }
        }

        return (far * 1.01f) + 1f;
    }

    private static string Glsl(float value) => value.ToString("0.0###########", CultureInfo.InvariantCulture);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>A channel as the CPU renderer rounds it.</summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)((channel * 255f) + 0.5f), 0, 255);

    private void SetPointLights(RoomScene scene, in RoomView view)
    {
        var count = 0;
        var lights = scene.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind == RoomLightKind.Point && count < MaxPointLights)
            {
                _pointPositions[count] = new Vector4(light.Position, light.Range * light.Range);
                _pointColors[count++] = new Vector4(RoomLighting.Radiance(light), 0f);
            }
        }

        if (view.Torch && count < MaxPointLights)
        {
            _pointPositions[count] = new Vector4(view.Camera.Position, view.TorchRange * view.TorchRange);
            _pointColors[count++] = new Vector4(RoomLighting.Torch(view.TorchIntensity), 0f);
        }

        _program.Set("pointCount", count);
        if (count > 0)
        {
            _program.Set("pointPosition", _pointPositions.AsSpan(0, count));
            _program.Set("pointColor", _pointColors.AsSpan(0, count));
        }
    }

    private void DrawSurface(RoomSurface surface, IReadOnlyList<RoomLight> lights, Vector3 ambient, Matrix4x4 viewProjection)
    {
        var half = surface.HalfSize;
        var model = Matrix4x4.CreateScale(half.X, 1f, half.Y) * Matrix4x4.CreateFromQuaternion(surface.Pose.Rotation) * Matrix4x4.CreateTranslation(surface.Center);
        _program.SetMatrix("mvp", GlConvention.ForShader(model * viewProjection));
        _program.SetMatrix("matModel", GlConvention.ForShader(model));
        _program.Set("halfSize", half);
        _program.Set("lift", (float)(int)surface.Kind);
        _program.Set("albedoColor", Rgb(surface.Color));
        _program.Set("normal", surface.Normal);
        _program.Set("lightFront", RoomLighting.OnFace(lights, ambient, surface.Normal));
        _program.Set("lightBack", RoomLighting.OnFace(lights, ambient, -surface.Normal));
        _program.Set("sheet", surface.Kind == SurfaceKind.Plane ? 0 : 1);
        _program.Set("repeats", surface.Repeats ? 1 : 0);
        _program.Set("tile", surface.Tile);
        if (surface.Picture is { } picture)
        {
            _program.Set("texelsPerMetre", surface.TexelsPerMetre);
            _program.Set("maxLevel", (float)(picture.LevelCount - 1));
            _program.Set("hasPicture", 1);
            Rlgl.EnableTexture(Picture(picture, surface.Repeats).Id);
            _program.Set("picture", 0);
        }
        else
        {
            _program.Set("hasPicture", 0);
        }

        _quad.Draw(0);
    }

    /// <summary>A room picture on the GPU with the CPU's own halved copies as its mip levels.</summary>
    private RlTexture Picture(MipPicture picture, bool repeats)
    {
        if (_pictures.TryGetValue((picture, repeats), out var texture))
        {
            return texture;
        }

        var total = 0;
        for (var level = 0; level < picture.LevelCount; level++)
        {
            total += picture.LevelPixels(level).Length;
        }

        var all = new byte[total];
        var offset = 0;
        for (var level = 0; level < picture.LevelCount; level++)
        {
            var pixels = picture.LevelPixels(level);
            pixels.CopyTo(all.AsSpan(offset));
            offset += pixels.Length;
        }

        fixed (byte* data = all)
        {
            // The bindings read the levels one after another, each halved (at least one pixel).
            var id = Rlgl.LoadTexture(data, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, picture.LevelCount);
            texture = new RlTexture { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = picture.LevelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, repeats ? TextureWrap.Repeat : TextureWrap.Clamp);
        _pictures[(picture, repeats)] = texture;
        return texture;
    }

    /// <summary>The room changed: pictures no rectangle shows any more are let go.</summary>
    private void Refresh(RoomScene current)
    {
        if (ReferenceEquals(current, _scene) && current.Version == _sceneVersion)
        {
            return;
        }

        var keep = new HashSet<MipPicture>(ReferenceEqualityComparer.Instance);
        foreach (var surface in current.Surfaces)
        {
            if (surface.Picture is { } picture)
            {
                keep.Add(picture);
            }
        }

        ForgetPictures(keep);
        _scene = current;
        _sceneVersion = current.Version;
    }

    private void ForgetPictures(HashSet<MipPicture>? keep)
    {
        foreach (var key in _pictures.Keys.ToList())
        {
            if (keep is null || !keep.Contains(key.Picture))
            {
                RL.UnloadTexture(_pictures[key]);
                _pictures.Remove(key);
            }
        }
    }
}
