using System.Numerics;
using System.Text;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Draws the interface from the toolkit's drawing list: quads (sprites, nine-slices, raw images,
/// plain colour) through Raylib's batch and text with TrueType glyphs, clipped where a mask asks.
/// Overlay canvases draw after every camera; a canvas in front of a camera draws with that camera,
/// on its plane; a world-space canvas draws in the scene, depth-tested, with every camera that sees
/// its layer. Its glyph measures are the ones the toolkit lays text out with.
/// </summary>
internal sealed class UiOverlay : IOverlay, IFontMetrics
{
    private const int RlQuads = 0x0007;

    private readonly FrameRenderer _renderer;
    private readonly FontCache _fonts;
    private UiDrawList? _list;

    public UiOverlay(FrameRenderer renderer, FontCache fonts)
    {
        _renderer = renderer;
        _fonts = fonts;
    }

    public float GetAdvance(string font, FontStyle style, Rune character, float size) =>
        _fonts.Advance(font, (style & FontStyle.Bold) != 0, character, size);

    public float GetLineHeight(string font, float size) => _fonts.LineHeight(size);

    /// <summary>Builds the view's drawing list once, before its cameras draw.</summary>
    public void Prepare(World world)
    {
        var context = UiContext.For(world);
        context.FontMetrics = this;
        _list = context.BuildDrawList();
    }

    /// <summary>Canvases in front of <paramref name="camera"/> and world-space canvases it sees, after its geometry.</summary>
    public void DrawForCamera(Camera camera, Matrix4x4 glView, Matrix4x4 glProjection, Vector2 scale, int targetHeight, string? hiddenTag)
    {
        if (_list is null)
        {
            return;
        }

        foreach (ref readonly var batch in _list.Batches)
        {
            if (batch.RenderMode == CanvasRenderMode.ScreenSpaceCamera && ReferenceEquals(batch.Camera, camera))
            {
                // On its plane in front of the camera, so that nearer objects still cover it; its units are screen pixels.
                DrawInWorld(batch, glView, glProjection, scale, targetHeight, hiddenTag);
            }
            else if (batch.RenderMode == CanvasRenderMode.WorldSpace && (camera.CullingMask & (1 << batch.Layer)) != 0)
            {
                DrawInWorld(batch, glView, glProjection, null, targetHeight, hiddenTag);
            }
        }
    }

    public void Draw(World world, Vector2 scale, int targetHeight, string? hiddenTag)
    {
        if (_list is null)
        {
            return;
        }

        foreach (ref readonly var batch in _list.Batches)
        {
            // A canvas meant for a camera that is not drawing falls back to the overlay.
            var cameraless = batch.RenderMode == CanvasRenderMode.ScreenSpaceCamera && batch.Camera is not { IsActiveAndEnabled: true };
            if (batch.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || cameraless)
            {
                DrawBatch(batch, scale, targetHeight, hiddenTag);
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Only the overlay items that carry <paramref name="tag"/> (less those of <paramref name="hiddenTag"/>), over what is drawn already.</summary>
    public void DrawOnly(World world, Vector2 scale, int targetHeight, string tag, string? hiddenTag)
    {
        if (_list is null)
        {
            return;
        }

        foreach (ref readonly var batch in _list.Batches)
        {
            var cameraless = batch.RenderMode == CanvasRenderMode.ScreenSpaceCamera && batch.Camera is not { IsActiveAndEnabled: true };
            if (batch.RenderMode != CanvasRenderMode.ScreenSpaceOverlay && !cameraless)
            {
                continue;
            }

            foreach (ref readonly var item in _list.ItemsOf(batch))
            {
                if (!Tagged(item.Graphic.SceneObject, tag) || (!string.IsNullOrEmpty(hiddenTag) && Tagged(item.Graphic.SceneObject, hiddenTag)))
                {
                    continue;
                }

                var clipped = item.HasClip && BeginClip(item.Clip, scale, targetHeight);
                DrawItem(item, scale);
                if (clipped)
                {
                    EndClip();
                }
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Whether an item with the tag lies on a canvas drawn with a camera or in the scene (built this frame).</summary>
    public bool HasTaggedInScene(World world, string tag)
    {
        if (_list is null)
        {
            return false;
        }

        foreach (ref readonly var batch in _list.Batches)
        {
            var overlay = batch.RenderMode == CanvasRenderMode.ScreenSpaceOverlay
                || (batch.RenderMode == CanvasRenderMode.ScreenSpaceCamera && batch.Camera is not { IsActiveAndEnabled: true });
            if (overlay)
            {
                continue;
            }

            foreach (ref readonly var item in _list.ItemsOf(batch))
            {
                if (Tagged(item.Graphic.SceneObject, tag))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Tagged(SceneObject o, string tag)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Tag == tag)
            {
                return true;
            }
        }

        return false;
    }

    private static bool BeginClip(Rect clip, Vector2 scale, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var x = (int)MathF.Floor(clip.XMin * scale.X);
        var y = (int)MathF.Floor(clip.YMin * scale.Y);
        var w = (int)MathF.Ceiling(clip.Width * scale.X);
        var h = (int)MathF.Ceiling(clip.Height * scale.Y);
        Rlgl.EnableScissorTest();

        // GL counts scissor rows from the bottom of the target.
        Rlgl.Scissor(x, targetHeight - (y + h), Math.Max(w, 0), Math.Max(h, 0));
        return true;
    }

    private static void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void DrawBatch(in UiDrawBatch batch, Vector2 scale, int targetHeight, string? hiddenTag)
    {
        foreach (ref readonly var item in _list!.ItemsOf(batch))
        {
            if (!string.IsNullOrEmpty(hiddenTag) && Tagged(item.Graphic.SceneObject, hiddenTag))
            {
                continue;
            }

            var clipped = item.HasClip && BeginClip(item.Clip, scale, targetHeight);
            DrawItem(item, scale);
            if (clipped)
            {
                EndClip();
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A canvas placed in the scene: its drawing units carried there by the canvas's placement, seen
    /// through the camera, tested against the scene's depth without writing it, from either side.
    /// Masks clip only when the drawing units are the target's pixels (<paramref name="clipScale"/>).
    /// </summary>
    private void DrawInWorld(in UiDrawBatch batch, Matrix4x4 glView, Matrix4x4 glProjection, Vector2? clipScale, int targetHeight, string? hiddenTag)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlConvention.ForShader(glProjection));

        // The batch gives 2D vertices the depth −1 (rising slightly per draw) for layering on screen;
        // moved back by one unit they lie on the canvas's own plane.
        Rlgl.SetMatrixModelView(GlConvention.ForShader(Matrix4x4.CreateTranslation(0f, 0f, 1f) * batch.DrawingToWorld * glView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var item in _list!.ItemsOf(batch))
        {
            if (!string.IsNullOrEmpty(hiddenTag) && Tagged(item.Graphic.SceneObject, hiddenTag))
            {
                continue;
            }

            var clipped = item.HasClip && clipScale is { } s && BeginClip(item.Clip, s, targetHeight);
            DrawItem(item, Vector2.One);
            if (clipped)
            {
                EndClip();
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void DrawItem(in UiDrawItem item, Vector2 scale)
    {
        if (item.Kind == UiDrawKind.Text)
        {
            DrawText(item, scale);
        }
        else
        {
            DrawQuads(item, scale);
        }
    }

    private void DrawQuads(in UiDrawItem item, Vector2 scale)
    {
        var vertices = _list!.VerticesOf(item);
        var texture = item.Texture is { } t ? _renderer.Texture(t) : default;
        var bottomUp = item.Texture is { } tt && FrameRenderer.IsBottomUp(tt);
        var c = item.Color;
        Rlgl.CheckRenderBatchLimit(vertices.Length);
        Rlgl.SetTexture(texture.Id != 0 ? texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        for (var i = 0; i + 3 < vertices.Length; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var v = vertices[i + k];
                var uv = texture.Id != 0 ? v.Uv : new Vector2(0.5f, 0.5f);
                Rlgl.TexCoord2f(uv.X, bottomUp ? 1f - uv.Y : uv.Y);
                Rlgl.Vertex2f(v.Position.X * scale.X, v.Position.Y * scale.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawItem item, Vector2 scale)
    {
        var s = (scale.X + scale.Y) / 2f;
        foreach (ref readonly var run in _list!.RunsOf(item))
        {
            var c = run.Color;
            var colour = new RlColor(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
            _fonts.Draw(run.Text, item.Font, (run.Style & FontStyle.Bold) != 0, run.Position * scale, run.FontSize * s, colour, item.Rotation);
        }
    }
}
