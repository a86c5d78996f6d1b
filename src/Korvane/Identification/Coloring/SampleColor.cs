using System.Numerics;
using Korvane.AR;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// The state-machine action that reads one colour of a colouring page (reference pixels, y from
/// the bottom), optionally smoothed over the last ten frames and applied to a material's "_Color".
/// </summary>
public sealed class SampleColor
{
    private readonly Color[] _smoothColors = new Color[10];
    private int _targetIndex;

    public TargetBehaviour? Target { get; set; }

    public Vector2 Point { get; set; }

    public Color OutColor { get; private set; }

    public bool SampleOnUpdate { get; set; }

    public Material? ApplyMat { get; set; }

    /// <summary>When set, the colour is not applied (what it should name is open).</summary>
    public string? ApplyParam { get; set; }

    public void OnCreate(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Target ??= owner.GetComponentInParent<TargetBehaviour>(includeInactive: true);
    }

    /// <summary>Reads once, then fills every smoothing slot with what it read.</summary>
    public void OnEnter()
    {
        GetColor();
        Array.Fill(_smoothColors, OutColor);
    }

    public void OnUpdate()
    {
        if (SampleOnUpdate)
        {
            GetColor();
        }
    }

    public void GetColor()
    {
        if (Target is null || TextureTransformer.Instance.LookupColorAtPixel(Point, Target, reverseVert: false) is not { } color)
        {
            return;
        }

        OutColor = color;
        if (SampleOnUpdate)
        {
            _smoothColors[_targetIndex] = color;
            _targetIndex = (_targetIndex + 1) % _smoothColors.Length;
            var sum = Vector3.Zero;
            foreach (var c in _smoothColors)
            {
                sum += new Vector3(c.R, c.G, c.B);
            }

            sum /= _smoothColors.Length;
            OutColor = new Color(sum.X, sum.Y, sum.Z, 1f);
        }

        if (ApplyMat is not null && string.IsNullOrEmpty(ApplyParam))
        {
            ApplyMat.Color = OutColor;
        }
    }
}
