using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Turns its object steadily about the view axis while it is shown: the working indicator's arc.</summary>
public sealed class Spinner : Component
{
    private float _angle;

    /// <summary>Degrees per second, clockwise on screen.</summary>
    public float Speed { get; set; } = 300f;

    protected override void Update()
    {
        _angle = (_angle + (Speed * Time.UnscaledDelta)) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * (MathF.PI / 180f));
    }
}
