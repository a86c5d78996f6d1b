using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Turns its object about its own axes by <see cref="SpinSpeed"/> (degrees a second) every frame.</summary>
public sealed class SpinProgress : Component
{
    public Vector3 SpinSpeed { get; set; }

    protected override void Update()
    {
        var turn = SpinSpeed * Time.Delta;
        if (turn != Vector3.Zero)
        {
            Transform.Rotate(turn);
        }
    }
}
