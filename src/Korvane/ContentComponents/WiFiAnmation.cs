using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// A repeating pulse: over each <see cref="Period"/> the object grows from the start to the end
/// scale while its own material's "_Color" fades from the start to the end alpha, then snaps back.
/// </summary>
public sealed class WiFiAnmation : Component
{
    private Material? _material;
    private Color _color;
    private float _phase;

    public float Period { get; set; } = 2f;

    public bool RandomStart { get; set; } = true;

    public float StartScale { get; set; }

    public float EndScale { get; set; } = 2f;

    public float StartAlpha { get; set; } = 1f;

    public float EndAlpha { get; set; }

    internal Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { SharedMaterial: not null } renderer)
        {
            _material = renderer.Material;
            _color = _material!.GetColor(Material.ColorProperty);
        }

        if (RandomStart && Period > 0f)
        {
            _phase = (float)Random.NextDouble() * Period;
        }
    }

    protected override void Update()
    {
        // A period of no length would divide by zero: the pulse then stays at its start.
        _phase += Time.Delta;
        if (_phase > Period)
        {
            _phase = 0f;
        }

        var f = Period > 0f ? _phase / Period : 0f;
        Transform.LocalScale = new Vector3(float.Lerp(StartScale, EndScale, f));
        _material?.SetColor(Material.ColorProperty, _color with { A = float.Lerp(StartAlpha, EndAlpha, f) });
    }
}
