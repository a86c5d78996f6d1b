using System.Numerics;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed space (+Z forward, clip depth 0–1, clockwise front
/// faces) meets OpenGL's right-handed one (camera looking down −Z, clip depth −1–1, counter-clockwise
/// front faces). Everything else in the host works in engine space.
/// </summary>
internal static class GlConvention
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    // Row-vector form of z' = 2z − w: engine depth 0..w becomes GL's −w..w.
    private static readonly Matrix4x4 DepthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>World-to-eye in GL's eye space: the engine view with its z axis mirrored.</summary>
    public static Matrix4x4 View(Matrix4x4 engineView) => engineView * MirrorZ;

    /// <summary>GL eye space to GL clip space, from an engine projection (built or overridden).</summary>
    public static Matrix4x4 Projection(Matrix4x4 engineProjection) => MirrorZ * engineProjection * DepthToGl;

    /// <summary>Model (engine space) to GL clip space; the two mirrors cancel, leaving the depth change.</summary>
    public static Matrix4x4 ModelViewProjection(Matrix4x4 model, Matrix4x4 engineView, Matrix4x4 engineProjection) =>
        model * View(engineView) * Projection(engineProjection);

    /// <summary>
    /// A row-vector matrix in the layout a GLSL <c>mat4</c> uniform takes through the bindings
    /// (column vectors: <c>m * v</c> in the shader).
    /// </summary>
    public static Matrix4x4 ForShader(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The normal matrix (inverse transpose of the model) ready for a shader uniform.</summary>
    public static Matrix4x4 NormalForShader(Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>
    /// The image on screen is the same in both conventions, so a triangle that faces the viewer is
    /// still clockwise there; GL takes counter-clockwise as front, hence the swap.
    /// </summary>
    public static void FlipWinding(Span<ushort> triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        }
    }
}
