using System.Collections;
using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// What the scene looks like from a point: six square faces (+X, −X, +Y, −Y, +Z, −Z), each a
/// render texture the host draws like any camera's target. A render asks the host for those six
/// extra views in the coming frame's drawing; headless, the request is only counted.
/// </summary>
public sealed class ReflectionProbe : Component
{
    private static readonly Quaternion[] FaceTurns =
    [
        Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY),
        Rotations.LookRotation(-Vector3.UnitX, Vector3.UnitY),
        Rotations.LookRotation(Vector3.UnitY, -Vector3.UnitZ),
        Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitZ),
        Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY),
        Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY),
    ];

    private readonly RenderTexture[] _faces = new RenderTexture[6];
    private SceneObject? _rig;
    private Camera[]? _cameras;
    private Routine? _hide;
    private int _renderedFrame = -1;

    public ReflectionProbeRefresh RefreshMode { get; set; } = ReflectionProbeRefresh.OnAwake;

    /// <summary>Pixels along a face's side, fixed once the probe first renders.</summary>
    public int Resolution
    {
        get;
        set => field = Math.Clamp(value, 16, 2048);
    } = 128;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>How many renders were asked for so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The faces, made at the first render (empty before).</summary>
    public IReadOnlyList<RenderTexture> Faces => _cameras is null ? [] : _faces;

    /// <summary>
    /// Renders the six faces from the probe's position in this frame's drawing; the render's
    /// number. Asking again in the same frame is the same render (moved to where the probe is now).
    /// </summary>
    public int RenderProbe()
    {
        var cameras = _cameras ??= MakeRig();
        _rig!.Transform.Position = Transform.Position;
        foreach (var camera in cameras)
        {
            camera.NearClipPlane = NearClipPlane;
            camera.FarClipPlane = FarClipPlane;
        }

        if (_renderedFrame == Time.FrameCount)
        {
            return RenderCount;
        }

        _renderedFrame = Time.FrameCount;
        _rig.SetActive(true);
        StopRoutine(_hide);
        _hide = StartRoutine(HideAfterDrawing());
        return ++RenderCount;
    }

    protected internal override void Start()
    {
        if (RefreshMode == ReflectionProbeRefresh.OnAwake)
        {
            RenderProbe();
        }
    }

    protected internal override void Update()
    {
        if (RefreshMode == ReflectionProbeRefresh.EveryFrame)
        {
            RenderProbe();
        }
    }

    protected internal override void OnDisable() => _rig?.SetActive(false);

    protected internal override void OnDestroy()
    {
        if (_rig is { IsDestroyed: false } rig)
        {
            World.Destroy(rig);
        }
    }

    private Camera[] MakeRig()
    {
        // A root of its own, not a child: content that walks its children never meets the faces.
        _rig = new SceneObject($"{SceneObject.Name} (reflection)", World);
        var cameras = new Camera[6];
        for (var i = 0; i < 6; i++)
        {
            _faces[i] = new RenderTexture(Resolution, Resolution, name: $"{SceneObject.Name} face {i}");
            var face = new SceneObject($"Face {i}", World);
            face.Transform.SetParent(_rig.Transform, keepWorld: false);
            face.Transform.LocalRotation = FaceTurns[i];
            var camera = face.AddComponent<Camera>();
            camera.FieldOfView = 90f;
            camera.TargetTexture = _faces[i];
            camera.Depth = -100f;
            cameras[i] = camera;
        }

        _rig.SetActive(false);
        return cameras;
    }

    // The faces stay in the scene for one frame's drawing only.
    private IEnumerator HideAfterDrawing()
    {
        yield return WaitForEndOfFrame.Instance;
        _rig?.SetActive(false);
    }
}
