using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Reading and changing the depth range of a projection in the engine's form (left-handed, clip
/// depth 0 at the near plane and 1 at the far one, row vectors), so that a camera can borrow
/// another's projection and keep only its field of view and shape.
/// </summary>
public static class Projections
{
    /// <summary>Whether a projection divides by depth (a perspective) rather than keeping parallel lines (orthographic).</summary>
    public static bool IsPerspective(Matrix4x4 projection) => MathF.Abs(projection.M44) < 1e-6f;

    /// <summary>
    /// The projection with its near and far planes replaced and everything else kept. Planes that
    /// are not 0 &lt; near &lt; far (orthographic: near &lt; far) are nudged apart rather than
    /// turned into an unusable matrix.
    /// </summary>
    public static Matrix4x4 WithClipPlanes(Matrix4x4 projection, float near, float far)
    {
        var perspective = IsPerspective(projection);
        (near, far) = Usable(near, far, perspective);
        var range = far - near;
        if (perspective)
        {
            // Clip depth z·far/(far−near) − near·far/(far−near), divided by w = z.
            projection.M33 = far / range;
            projection.M43 = -near * far / range;
        }
        else
        {
            projection.M33 = 1f / range;
            projection.M43 = -near / range;
        }

        return projection;
    }

    /// <summary>The near and far planes a projection clips at, in front of the camera.</summary>
    public static (float Near, float Far) ClipPlanes(Matrix4x4 projection)
    {
        if (IsPerspective(projection))
        {
            // Depth 0 at z = near and 1 at z = far: z = −M43 / (M33 − depth).
            return (-projection.M43 / projection.M33, projection.M43 / (1f - projection.M33));
        }

        return (-projection.M43 / projection.M33, (1f - projection.M43) / projection.M33);
    }

    private static (float Near, float Far) Usable(float near, float far, bool perspective)
    {
        near = float.IsFinite(near) ? near : 0.3f;
        far = float.IsFinite(far) ? far : 1000f;
        if (perspective)
        {
            near = MathF.Max(near, 1e-5f);
        }

        return (near, MathF.Max(far, near + MathF.Max(MathF.Abs(near) * 1e-3f, 1e-4f)));
    }
}
