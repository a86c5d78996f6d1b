using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Demo;

/// <summary>Turns its object about the vertical axis and lets it float gently above its rest point.</summary>
internal sealed class Spinner : Component
{
    private Vector3 _rest;

    public float DegreesPerSecond { get; set; } = 35f;

    public float BobHeight { get; set; } = 0.015f;

    /// <summary>Size the slider asks for; the model eases towards it.</summary>
    public float TargetScale { get; set; } = 1f;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        var t = (float)World.Time.Elapsed;
        Transform.LocalRotation = Rotations.FromEuler(18f, t * DegreesPerSecond, 0f);
        Transform.LocalPosition = _rest + new Vector3(0f, BobHeight * MathF.Sin(t * 1.7f), 0f);
        var s = Transform.LocalScale.X;
        s += (TargetScale - s) * Math.Clamp(World.Time.Delta * 8f, 0f, 1f);
        Transform.LocalScale = new Vector3(s);
    }
}
