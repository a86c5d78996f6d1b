using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Draws a world through Raylib: cameras into their render targets first, then the cameras of the
/// screen in depth order, each clearing as it asks, drawing its background picture and the mesh
/// renderers on its layers (opaque by queue, then transparent back to front), then the interface.
/// The same drawing goes into an off-screen target of any size for captures.
/// </summary>
public sealed unsafe class FrameRenderer : IFrameRenderer, IViewCapture, IDisposable
{
    private static readonly string[] KnownDefaults = ["_Color", "_MainTex_ST", "_Glossiness", "_Cutoff", "_EmissionColor"];

    private readonly GpuTextures _textures = new();
    private readonly ShaderCache _shaders = new();
    private const long IdleFramesBeforeRelease = 600;

    private readonly Dictionary<Engine.Mesh, (GpuMesh Gpu, long LastUsed)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _idleMeshes = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Item> _opaque = [];
    private readonly List<Item> _transparent = [];
    private readonly List<IOverlay> _overlays = [];
    private readonly FontCache _fonts = new();
    private readonly UiOverlay _ui;
    private readonly DebugDrawOverlay _debug = new();
    private readonly Vector4[] _lightPosition = new Vector4[BuiltinShaders.MaxLights];
    private readonly Vector4[] _lightAxis = new Vector4[BuiltinShaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[BuiltinShaders.MaxLights];
    private readonly HashSet<string> _stale = new(StringComparer.Ordinal);
    private int _boundUnits;
    private long _frame;
    private bool _warmedUp;

    public FrameRenderer()
    {
        _ui = new UiOverlay(this, _fonts);
        _overlays.Add(_ui);
    }

    /// <summary>Ambient light from above and from below, blended by the surface's facing.</summary>
    public Vector3 AmbientSky { get; set; } = new(0.40f, 0.43f, 0.50f);

    public Vector3 AmbientGround { get; set; } = new(0.20f, 0.18f, 0.16f);

    /// <summary>The programs drawn with so far, by kind and keywords.</summary>
    internal IReadOnlyCollection<string> ProgramKinds => _shaders.Kinds;

    /// <summary>Objects this tag are left out of every frame (not only captures); none by default.</summary>
    public string? HiddenTag { get; set; }

    /// <summary>Adds something drawn over every camera, after those added before it.</summary>
    public void AddOverlay(IOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        _overlays.Add(overlay);
    }

    /// <summary>A recording that shares the screen's drawing when it can (see <see cref="IRecordingTap"/>).</summary>
    internal IRecordingTap? RecordingTap { get; set; }

    /// <summary>Draws the frame onto the window's back buffer (between the host's begin and end of drawing).</summary>
    public void Render(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _textures.NextFrame();
        ReleaseIdleMeshes();
        WarmUp(world);
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (RecordingTap is { WantsFrame: true } tap && CanShare(world, tap))
        {
            // What the recording shows, taken from the back buffer, then what it leaves out over it.
            DrawView(world, null, width, height, tap.HiddenTag ?? HiddenTag, overlays: tap.Interface);
            tap.Take(RL.GetRenderWidth(), RL.GetRenderHeight());
            var scale = Vector2.One;
            if (!tap.Interface)
            {
                foreach (var overlay in _overlays)
                {
                    overlay.Draw(world, scale, height, HiddenTag);
                }

                _debug.Draw(world, scale, height, HiddenTag);
            }
            else if (!string.IsNullOrEmpty(tap.HiddenTag) && tap.HiddenTag != HiddenTag)
            {
                _ui.DrawOnly(world, scale, height, tap.HiddenTag, HiddenTag);
            }

            Rlgl.DrawRenderBatchActive();
            return;
        }

        DrawView(world, null, width, height, HiddenTag);
    }

    /// <summary>
    /// Whether the screen's drawing can give the recording its frame: it shows every camera of the
    /// screen, and what it leaves out is interface drawn over the cameras only (no scene object,
    /// no canvas placed in the scene), which can be drawn again on top.
    /// </summary>
    private bool CanShare(World world, IRecordingTap tap)
    {
        foreach (var camera in Camera.AllCamerasIn(world))
        {
            if (camera.TargetTexture is null && !tap.Records(camera))
            {
                return false;
            }
        }

        var tag = tap.HiddenTag;
        if (string.IsNullOrEmpty(tag) || tag == HiddenTag)
        {
            return true;
        }

        // One drawing leaves out one tag: the screen's own and the recording's cannot both go.
        if (!string.IsNullOrEmpty(HiddenTag))
        {
            return false;
        }

        foreach (var root in world.Roots)
        {
            if (HasTaggedScenery(root.Transform, tag))
            {
                return false;
            }
        }

        return !_ui.HasTaggedInScene(world, tag);
    }

    private static bool HasTaggedScenery(Transform t, string tag)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return false;
        }

        if (o.Tag == tag)
        {
            return o.GetComponentInChildren<Renderer>() is not null;
        }

        foreach (var child in t.Children)
        {
            if (HasTaggedScenery(child, tag))
            {
                return true;
            }
        }

        return false;
    }

    public Texture2D CaptureView(World world, int width, int height, string? hiddenTag = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var target = RL.LoadRenderTexture(width, height);
        try
        {
            DrawView(world, target, width, height, hiddenTag ?? HiddenTag);
            Rlgl.EnableFramebuffer(target.Id);
            var pixels = Rlgl.ReadScreenPixels(width, height);
            Rlgl.DisableFramebuffer();
            try
            {
                // Rows come top first and fully opaque, as a photo of the screen should be.
                var picture = new Texture2D(width, height, "Capture");
                new ReadOnlySpan<byte>(pixels, width * height * 4).CopyTo(picture.Pixels);
                picture.Apply();
                return picture;
            }
            finally
            {
                RL.MemFree(pixels);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            m.Gpu.Dispose();
        }

        _meshes.Clear();
        _shaders.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }

    /// <summary>
    /// Draws the view into <paramref name="target"/> for a recording: <paramref name="cameras"/>
    /// (every camera of the screen when null) and, with <paramref name="interfaceToo"/>, the
    /// interface over them, leaving out what carries <paramref name="hiddenTag"/>. Cameras that draw
    /// into pictures are not drawn again: this frame's pictures are used.
    /// </summary>
    internal void DrawForRecording(World world, RenderTexture2D target, IReadOnlyList<Camera>? cameras, bool interfaceToo, string? hiddenTag)
    {
        ArgumentNullException.ThrowIfNull(world);
        DrawView(world, target, target.Texture.Width, target.Texture.Height, hiddenTag ?? HiddenTag, cameras, interfaceToo, renderTargets: false);
    }

    internal RlTexture Texture(Texture texture) => _textures.Get(texture);

    /// <summary>The GPU copies of the engine's pictures, for drawing into pictures on the GPU.</summary>
    internal GpuTextures Textures => _textures;

    /// <summary>The measures of the fonts the interface is drawn with, as the toolkit lays text out by them.</summary>
    internal IFontMetrics FontMetrics => _ui;

    internal static bool IsBottomUp(Texture texture) => GpuTextures.IsBottomUp(texture);

    private void DrawView(World world, RenderTexture2D? target, int width, int height, string? hiddenTag, IReadOnlyList<Camera>? only = null, bool overlays = true, bool renderTargets = true)
    {
        Collect(world, hiddenTag);
        _ui.Prepare(world);
        if (only is null)
        {
            Camera.AllCamerasIn(world, _cameras);
        }
        else
        {
            _cameras.Clear();
            _cameras.AddRange(only);
        }

        // Render-target cameras first, so that the screen's cameras can show what they drew.
        // (By index here and in the walk below: a frame makes nothing new.)
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (renderTargets && camera.TargetTexture is { } rt)
            {
                RL.BeginTextureMode(_textures.Target(rt));
                DrawCamera(camera, rt.Width, rt.Height, 1f, Vector2.One, hiddenTag);
                RL.EndTextureMode();
                _textures.ReadBack(rt);
            }
        }

        if (target is { } t)
        {
            RL.BeginTextureMode(t);
        }

        var drewAny = false;
        var screenAspect = world.Screen.Aspect;
        var targetAspect = (float)width / height;
        var scale = new Vector2((float)width / Math.Max(world.Screen.Width, 1), (float)height / Math.Max(world.Screen.Height, 1));
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture is null)
            {
                if (!drewAny && camera.ClearFlags != CameraClearFlags.Color)
                {
                    Clear(Color.Black, colour: true);
                }

                DrawCamera(camera, width, height, screenAspect / targetAspect, scale, hiddenTag);
                drewAny = true;
            }
        }

        if (!drewAny)
        {
            Clear(Color.Black, colour: true);
        }

        if (overlays)
        {
            foreach (var overlay in _overlays)
            {
                overlay.Draw(world, scale, height, hiddenTag);
            }

            // A developer's lines go over everything, the interface included.
            _debug.Draw(world, scale, height, hiddenTag);
        }

        Rlgl.DrawRenderBatchActive();
        if (target is not null)
        {
            RL.EndTextureMode();
        }
    }

    /// <summary>
    /// Once, before the first frame is drawn: a speck drawn lit and opaque and one drawn unlit and
    /// blended, the two ways content draws most, then cleared away. The first draw of a program in
    /// a drawing state costs the driver's compile of that pairing (tens of milliseconds on a
    /// software renderer) and the compile of this drawing path itself; without this they fall on
    /// the frame in which content first appears.
    /// </summary>
    private void WarmUp(World world)
    {
        if (_warmedUp)
        {
            return;
        }

        _warmedUp = true;
        var speck = new Engine.Mesh("Warm-up")
        {
            Positions = [new(-0.01f, -0.01f, 0.5f), new(0f, 0.01f, 0.5f), new(0.01f, -0.01f, 0.5f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX],
        };
        speck.SetIndices([0, 1, 2]);
        var lit = new Material("Warm-up lit", "Standard");
        var blended = new Material("Warm-up blended", "Unlit/Transparent") { RenderQueue = RenderQueue.Transparent };
        using var gpu = GpuMesh.Upload(speck);
        _opaque.Clear();
        _transparent.Clear();
        foreach (var material in new[] { lit, blended })
        {
            // Both faces, so that the speck is drawn whichever way it turns.
            material.SetFloat("_Cull", 0f);
            (material.IsTransparent ? _transparent : _opaque).Add(new Item(0, gpu, 0, material, _shaders.For(material), Matrix4x4.Identity, 0f));
        }

        // With no view and no projection the speck lies in the middle of the clip volume.
        DrawItems(Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero, world);
        Rlgl.DrawRenderBatchActive();
        Clear(Color.Black, colour: true);
        _opaque.Clear();
        _transparent.Clear();
    }

    private static void Clear(Color color, bool colour)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A));
        if (!colour)
        {
            Rlgl.ColorMask(false, false, false, false);
        }

        Rlgl.ClearScreenBuffers();
        if (!colour)
        {
            Rlgl.ColorMask(true, true, true, true);
        }
    }

    private void Collect(World world, string? hiddenTag)
    {
        _renderers.Clear();
        _lights.Clear();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i].Transform, hiddenTag);
        }
    }

    private void Walk(Transform t, string? hiddenTag)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed || (!string.IsNullOrEmpty(hiddenTag) && o.Tag == hiddenTag))
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is MeshRenderer r && r.IsActiveAndEnabled)
            {
                _renderers.Add(r);
            }
            else if (c is Light l && l.IsActiveAndEnabled)
            {
                _lights.Add(l);
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], hiddenTag);
        }
    }

    private void DrawCamera(Camera camera, int width, int height, float aspectCorrection, Vector2 uiScale, string? hiddenTag)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Color:
                Clear(camera.BackgroundColor, colour: true);
                break;
            case CameraClearFlags.DepthOnly:
                Clear(camera.BackgroundColor, colour: false);
                break;
        }

        if (camera.GetComponent<CameraBackground>() is { IsActiveAndEnabled: true, Texture: { } picture } background)
        {
            DrawBackground(background, picture, width, height);
        }

        Rlgl.DrawRenderBatchActive();

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        if (MathF.Abs(aspectCorrection - 1f) > 1e-4f && camera.TargetTexture is null)
        {
            // A capture whose shape differs from the screen's: keep the screen's vertical view.
            projection *= Matrix4x4.CreateScale(aspectCorrection, 1f, 1f);
        }

        var eye = camera.Transform.Position;
        BuildItems(camera, eye);
        if (_opaque.Count + _transparent.Count > 0)
        {
            DrawItems(view, projection, eye, camera.World);
        }

        _ui.DrawForCamera(camera, GlConvention.View(view), GlConvention.Projection(projection), uiScale, height, hiddenTag);
    }

    private void DrawItems(Matrix4x4 view, Matrix4x4 projection, Vector3 eye, World world)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        foreach (var item in _opaque)
        {
            DrawItem(item, view, projection, eye, world);
        }

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent)
        {
            DrawItem(item, view, projection, eye, world);
        }

        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        UnbindUnits();
        Rlgl.DisableShader();
    }

    private void DrawBackground(CameraBackground background, Texture picture, int width, int height)
    {
        var texture = _textures.Get(picture);
        var (screen, uv) = background.Layout(width, height);
        float tw = texture.Width, th = texture.Height;
        var source = IsBottomUp(picture)
            ? new Rectangle(uv.X * tw, (1f - uv.Y - uv.Height) * th, uv.Width * tw, -uv.Height * th)
            : new Rectangle(uv.X * tw, uv.Y * th, uv.Width * tw, uv.Height * th);
        if (background.MirrorX)
        {
            source.Width = -source.Width;
        }

        var tint = background.Tint;
        Rlgl.DisableDepthTest();
        RL.DrawTexturePro(
            texture,
            source,
            new Rectangle(screen.X, screen.Y, screen.Width, screen.Height),
            Vector2.Zero,
            0f,
            new RlColor(Color.ToByte(tint.R), Color.ToByte(tint.G), Color.ToByte(tint.B), Color.ToByte(tint.A)));
    }

    private void BuildItems(Camera camera, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        foreach (var r in _renderers)
        {
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0 || r.GetComponent<MeshFilter>()?.Mesh is not { } mesh)
            {
                continue;
            }

            var gpu = Mesh(mesh);
            var slots = r.MaterialSlots;
            var model = r.Transform.LocalToWorldMatrix;
            var distance = Vector3.DistanceSquared(r.Bounds.Center, eye);
            for (var part = 0; part < gpu.PartCount && part < slots.Length; part++)
            {
                var material = slots[part];
                var item = new Item(r.SceneObject.Layer, gpu, part, material, _shaders.For(material), model, distance);
                (material.IsTransparent ? _transparent : _opaque).Add(item);
            }
        }

        _opaque.Sort(static (a, b) =>
            a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : a.Program.Id != b.Program.Id ? a.Program.Id.CompareTo(b.Program.Id)
            : a.Distance.CompareTo(b.Distance));
        _transparent.Sort(static (a, b) =>
            a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : b.Distance.CompareTo(a.Distance));
    }

    private GpuMesh Mesh(Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Gpu.Version == mesh.Version)
        {
            _meshes[mesh] = (entry.Gpu, _frame);
            return entry.Gpu;
        }

        entry.Gpu?.Dispose();
        var gpu = GpuMesh.Upload(mesh);
        _meshes[mesh] = (gpu, _frame);
        return gpu;
    }

    /// <summary>Lets go of GPU meshes no renderer has drawn for a while, so that unloaded content does not pile up.</summary>
    private void ReleaseIdleMeshes()
    {
        if (++_frame % 120 != 0)
        {
            return;
        }

        _idleMeshes.Clear();
        foreach (var (mesh, entry) in _meshes)
        {
            if (_frame - entry.LastUsed > IdleFramesBeforeRelease)
            {
                _idleMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _idleMeshes)
        {
            _meshes[mesh].Gpu.Dispose();
            _meshes.Remove(mesh);
        }
    }

    private void DrawItem(in Item item, Matrix4x4 view, Matrix4x4 projection, Vector3 eye, World world)
    {
        var p = item.Program;
        p.Use();
        p.SetMatrix("mvp", GlConvention.ForShader(GlConvention.ModelViewProjection(item.Model, view, projection)));
        p.SetMatrix("matModel", GlConvention.ForShader(item.Model));
        p.SetMatrix("matNormal", GlConvention.NormalForShader(item.Model));
        p.Set("viewPos", eye);
        p.Set("time", (float)world.Time.Elapsed);
        p.Set("ambientSky", AmbientSky);
        p.Set("ambientGround", AmbientGround);
        SetLights(p, item.Layer);
        var state = BindMaterial(p, item.Material);
        BindTextures(p, state);

        var cull = item.Material.HasFloat("_Cull") ? item.Material.GetInt("_Cull") : 2;
        if (cull == 0)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull == 1 ? 0 : 1);
        }

        item.Mesh.Draw(item.Part);
    }

    private void SetLights(ShaderProgram p, int layer)
    {
        var count = 0;
        foreach (var light in _lights)
        {
            if (count == BuiltinShaders.MaxLights)
            {
                break;
            }

            if ((light.CullingMask & (1 << layer)) == 0)
            {
                continue;
            }

            var t = light.Transform;
            var kind = light.Kind switch { LightKind.Directional => 0f, LightKind.Point => 1f, _ => 2f };
            _lightPosition[count] = light.Kind == LightKind.Directional ? new Vector4(t.Forward, 0f) : new Vector4(t.Position, kind);
            _lightAxis[count] = new Vector4(t.Forward, MathF.Cos(light.SpotAngle * 0.5f * MathF.PI / 180f));
            var c = light.Color;
            _lightColor[count] = new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, light.Range);
            count++;
        }

        p.Set("lightCount", count);
        if (count > 0)
        {
            p.Set("lightPosition", _lightPosition.AsSpan(0, count));
            p.Set("lightAxis", _lightAxis.AsSpan(0, count));
            p.Set("lightColor", _lightColor.AsSpan(0, count));
        }
    }

    private MaterialState BindMaterial(ShaderProgram p, Material m)
    {
        if (m.HostState is not MaterialState state)
        {
            state = new MaterialState();
            m.HostState = state;
        }

        if (state.Version != m.Version || state.Properties is null)
        {
            state.Refresh(m);
        }

        if (ReferenceEquals(p.BoundMaterial, m) && p.BoundVersion == m.Version)
        {
            return state;
        }

        p.Set("_Color", Vector4.One);
        p.Set("_MainTex_ST", new Vector4(1f, 1f, 0f, 0f));
        p.Set("_Glossiness", 0.5f);
        p.Set("_Cutoff", 0.5f);
        p.Set("_EmissionColor", Vector4.Zero);

        _stale.Clear();
        _stale.UnionWith(p.MaterialUniforms.Keys);
        p.MaterialUniforms.Clear();
        foreach (var prop in state.Properties!)
        {
            _stale.Remove(prop.Name);
            p.MaterialUniforms[prop.Name] = prop.Kind;
            switch (prop.Kind)
            {
                case MaterialPropertyKind.Float:
                case MaterialPropertyKind.Int:
                    // GL takes whichever matches the uniform's declared type and refuses the other quietly.
                    p.Set(prop.Name, prop.Number);
                    p.Set(prop.Name, (int)prop.Number);
                    break;
                case MaterialPropertyKind.Vector:
                case MaterialPropertyKind.Color:
                    p.Set(prop.Name, prop.Vector);
                    break;
                case MaterialPropertyKind.Matrix:
                    p.SetMatrix(prop.Name, GlConvention.ForShader(prop.Matrix));
                    break;
            }
        }

        foreach (var (name, texture) in state.Textures)
        {
            _stale.Remove(name);
            p.MaterialUniforms[name] = MaterialPropertyKind.Texture;
            if (texture is not null && IsBottomUp(texture))
            {
                // Render targets hold their rows bottom up; turn the texture coordinates over to match.
                var st = m.HasVector(name + "_ST") ? m.GetVector(name + "_ST") : new Vector4(1f, 1f, 0f, 0f);
                p.Set(name + "_ST", new Vector4(st.X, -st.Y, st.Z, 1f - st.W));
            }
        }

        foreach (var name in _stale)
        {
            if (Array.IndexOf(KnownDefaults, name) >= 0)
            {
                continue;
            }

            // Left over from the program's previous material: back to what an unset uniform reads.
            p.Set(name, 0f);
            p.Set(name, 0);
            p.Set(name, Vector4.Zero);
        }

        p.BoundMaterial = m;
        p.BoundVersion = m.Version;
        return state;
    }

    private void BindTextures(ShaderProgram p, MaterialState state)
    {
        UnbindUnits();
        var main = state.MainTexture is { } mainTexture ? _textures.Get(mainTexture) : _textures.White;
        Bind(p, Material.MainTextureProperty, 0, main);
        var unit = 1;
        foreach (var (name, texture) in state.Textures)
        {
            if (name == Material.MainTextureProperty || unit >= 8)
            {
                continue;
            }

            Bind(p, name, unit++, texture is null ? _textures.White : _textures.Get(texture));
        }

        _boundUnits = unit;
    }

    private static void Bind(ShaderProgram p, string name, int unit, RlTexture texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture.Id);
        p.Set(name, unit);
    }

    private void UnbindUnits()
    {
        for (var i = _boundUnits - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        _boundUnits = 0;
        Rlgl.ActiveTextureSlot(0);
    }

    private readonly record struct Item(
        int Layer, GpuMesh Mesh, int Part, Material Material, ShaderProgram Program, Matrix4x4 Model, float Distance);

    /// <summary>
    /// A material's properties flattened for upload, rebuilt when its version moves. Kept on the
    /// material itself; it holds no GPU handles, so windows may share it.
    /// </summary>
    private sealed class MaterialState
    {
        public int Version;
        public Property[]? Properties;
        public (string Name, Texture? Texture)[] Textures = [];
        public Texture? MainTexture;

        public void Refresh(Material m)
        {
            var props = new List<Property>();
            var textures = new List<(string, Texture?)>();
            foreach (var name in m.PropertyNames)
            {
                switch (m.GetPropertyKind(name))
                {
                    case MaterialPropertyKind.Float:
                        props.Add(new Property(name, MaterialPropertyKind.Float, m.GetFloat(name), default, default));
                        break;
                    case MaterialPropertyKind.Int:
                        props.Add(new Property(name, MaterialPropertyKind.Int, m.GetInt(name), default, default));
                        break;
                    case MaterialPropertyKind.Vector:
                    case MaterialPropertyKind.Color:
                        props.Add(new Property(name, MaterialPropertyKind.Vector, 0f, m.GetVector(name), default));
                        break;
                    case MaterialPropertyKind.Matrix:
                        props.Add(new Property(name, MaterialPropertyKind.Matrix, 0f, default, m.GetMatrix(name)));
                        break;
                    case MaterialPropertyKind.Texture:
                        textures.Add((name, m.GetTexture(name)));
                        break;
                }
            }

            textures.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            Properties = [.. props];
            Textures = [.. textures];
            MainTexture = m.MainTexture;
            Version = m.Version;
        }
    }

    private readonly record struct Property(string Name, MaterialPropertyKind Kind, float Number, Vector4 Vector, Matrix4x4 Matrix);
}
