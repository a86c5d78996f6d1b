using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Moves its object round an ellipse in its local horizontal plane about where it started; with
/// <see cref="IsFigure8"/> every other turn runs round a second ellipse touching the first, the
/// other way round, which makes a figure eight.
/// </summary>
public sealed class Figure8Movement : Component
{
    public const float FullTurn = 6.2831855f;

    private Vector3 _pivot;

    /// <summary>Radians a second.</summary>
    public float Speed { get; set; } = 2f;

    public float ScaleX { get; set; } = 2f;

    public float ScaleZ { get; set; } = 3f;

    public float OffsetX { get; set; }

    public float OffsetZ { get; set; }

    public bool IsFigure8 { get; set; } = true;

    public bool RandomStart { get; set; } = true;

    public bool IsLinkOffsetScalePositiveX { get; set; }

    public bool IsLinkOffsetScaleNegativeX { get; set; }

    public bool IsLinkOffsetScalePositiveZ { get; set; }

    public bool IsLinkOffsetScaleNegativeZ { get; set; }

    public float Phase { get; private set; }

    public bool IsInverted { get; private set; }

    internal Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        _pivot = Transform.LocalPosition;
        Phase = IsLinkOffsetScalePositiveX ? 4.71f : IsLinkOffsetScaleNegativeX ? 1.57f : IsLinkOffsetScalePositiveZ ? 3.14f : 0f;
        if (RandomStart)
        {
            // Degrees' worth of radians, as content has always had it: any start round the path.
            Phase += (float)(Random.NextDouble() * 360d);
        }
    }

    protected override void Update()
    {
        Phase += Speed * Time.Delta;
        if (IsFigure8)
        {
            if (Phase > FullTurn)
            {
                Phase -= FullTurn;
                IsInverted = !IsInverted;
            }
            else if (Phase < 0f)
            {
                Phase += FullTurn;
            }
        }

        var offset = IsInverted ? new Vector3(0f, 0f, 2f * ScaleZ) : Vector3.Zero;
        var sign = IsInverted ? -1f : 1f;
        Transform.LocalPosition = new Vector3(
            _pivot.X + offset.X + (MathF.Sin(Phase) * ScaleX) + OffsetX,
            _pivot.Y + offset.Y,
            _pivot.Z + offset.Z + (ScaleZ * MathF.Cos(Phase) * sign) + OffsetZ);
    }
}
