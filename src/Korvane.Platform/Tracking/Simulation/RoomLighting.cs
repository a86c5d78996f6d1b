using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// How the simulated room is lit and exposed: the one rule every picture renderer follows. A
/// pixel's colour is its albedo (a print's or a poster's back is plain paper, <see cref="PaperBack"/>)
/// times the light on it times <see cref="ExposureScale"/>. The light that is the same all over a
/// face (ambient, and directional by the side that is seen) is <see cref="OnFace"/>; point lights
/// and the torch (a white point light at the camera, <see cref="Torch"/>) add
/// <see cref="PointShare"/> of their <see cref="Radiance"/> per pixel. A renderer on the GPU takes
/// the per-pixel part as <see cref="Glsl"/>, which is written from these members.
/// </summary>
public static class RoomLighting
{
    /// <summary>The back of a print or a poster is plain paper: its colour times this.</summary>
    public const float PaperBack = 0.92f;

    /// <summary>A point light nearer than this (squared metres) is taken to be in the surface and adds nothing.</summary>
    public const float NearestSquared = 1e-12f;

    /// <summary>
    /// <see cref="PointShare"/> as GLSL (<c>float pointShare(vec3 normal, vec3 toLamp, float rangeSquared)</c>)
    /// with <c>PAPER_BACK</c>, for a shader that shades the room per pixel.
    /// </summary>
    public static string Glsl { get; } = string.Create(CultureInfo.InvariantCulture, $$"""
        const float PAPER_BACK = {{PaperBack:R}};
        const float NEAREST_SQUARED = {{NearestSquared:R}};

        float pointShare(vec3 normal, vec3 toLamp, float rangeSquared)
        {
            float squared = dot(toLamp, toLamp);
            if (squared >= rangeSquared || squared < NEAREST_SQUARED)
            {
                return 0.0;
            }

            float facing = dot(normal, toLamp) / sqrt(squared);
            if (facing <= 0.0)
            {
                return 0.0;
            }

            float fade = 1.0 - squared / rangeSquared;
            return facing * fade * fade;
        }
        """);

    /// <summary>What the picture's values are multiplied by for an exposure compensation in stops.</summary>
    public static float ExposureScale(float stops) => MathF.Pow(2f, stops);

    /// <summary>The room's ambient light: every ambient light's colour times its intensity.</summary>
    public static Vector3 Ambient(IReadOnlyList<RoomLight> lights)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var sum = Vector3.Zero;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind == RoomLightKind.Ambient)
            {
                sum += Radiance(light);
            }
        }

        return sum;
    }

    /// <summary>
    /// The light all over the side of a face whose outward normal is <paramref name="normal"/>:
    /// <paramref name="ambient"/> (<see cref="Ambient"/>) and every directional light by how squarely it meets that side.
    /// </summary>
    public static Vector3 OnFace(IReadOnlyList<RoomLight> lights, Vector3 ambient, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var sum = ambient;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind == RoomLightKind.Directional)
            {
                sum += Radiance(light) * MathF.Max(0f, -Vector3.Dot(normal, light.Direction));
            }
        }

        return sum;
    }

    /// <summary>A light's colour times its intensity.</summary>
    public static Vector3 Radiance(RoomLight light)
    {
        ArgumentNullException.ThrowIfNull(light);
        return new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
    }

    /// <summary>The torch's light: white, of the camera's torch intensity.</summary>
    public static Vector3 Torch(float intensity) => new(intensity);

    /// <summary>
    /// The share of a point light's <see cref="Radiance"/> a point gets: how squarely the light
    /// meets the side seen (<paramref name="normal"/>), faded by the square of one less the squared
    /// distance over the squared range; nothing at or beyond the range or behind the side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PointShare(Vector3 normal, Vector3 toLamp, float rangeSquared)
    {
        var squared = toLamp.LengthSquared();
        if (squared >= rangeSquared || squared < NearestSquared)
        {
            return 0f;
        }

        var facing = Vector3.Dot(normal, toLamp) / MathF.Sqrt(squared);
        if (facing <= 0f)
        {
            return 0f;
        }

        var fade = 1f - (squared / rangeSquared);
        return facing * fade * fade;
    }
}
