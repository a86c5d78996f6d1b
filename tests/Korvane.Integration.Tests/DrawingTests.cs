/*
 * Builds small worlds, draws them on the display fixture's GL thread and compares single pixels of
 * the result. The drawing goes through display.Gl.Run, whose delegate sets up the world with the
 * Scenes helpers and returns pictures or lists, and the assertions follow outside it. Pixel row 0
 * is the top while world y points up, and a rectangle of 2 by 2 units at distance 5 just fills the
 * view, so in a 64-pixel picture one unit there is 32 pixels. The window and its renderer are
 * shared by the tests of the display collection, so global changes such as log handlers have to be
 * undone.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Integration.Tests;

/// <summary>The host's drawing, checked pixel by pixel in a hidden window on a virtual display.</summary>
[Collection(DisplayCollection.Name)]
public class DrawingTests(DisplayFixture display)
{
    private static readonly Color Black = Color.Black;

    [DisplayFact]
    public void Before_its_first_frame_a_renderer_has_drawn_lit_and_blended_so_that_content_does_not_pay_for_it()
    {
        // A world with nothing to draw but its camera's clear.
        var kinds = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Blue);
            // A new renderer, because the shared one may already have drawn lit and unlit content
            // for other tests.
            using var renderer = new FrameRenderer();
            renderer.Render(world);
            // Copied into a list before the using disposes the renderer.
            return renderer.ProgramKinds.ToList();
        });

        Assert.Contains("lit", kinds);
        Assert.Contains("unlit", kinds);
    }

    [DisplayFact]
    public void Render_targets_are_read_back_top_row_first()
    {
        var (picture, readbacks) = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            var camera = Scenes.Camera(world, Color.Red);
            // With a target set, the camera's picture goes into this texture. The 64×64 capture
            // below is called only to make the camera draw, and its result is dropped.
            camera.TargetTexture = new RenderTexture(32, 32);
            // Covers y from 0 to 1, the upper half, so rows 0–15 should be green and 16–31 the red
            // clear.
            Scenes.Rect(world, new Vector2(0f, 0.5f), new Vector2(2f, 1f), 5f, Scenes.Unlit(Color.Green));
            host.Renderer.CaptureView(world, 64, 64);
            var copy = new Texture2D(32, 32);
            camera.TargetTexture.CopyTo(copy);
            return (copy, camera.TargetTexture.ReadbackVersion);
        });

        Assert.True(readbacks > 0);
        // OpenGL hands rows back bottom first; without a flip these two samples would change
        // places.
        Scenes.Near(Scenes.At(picture, 16, 4), (0, 255, 0));
        Scenes.Near(Scenes.At(picture, 16, 28), (255, 0, 0));
    }

    [DisplayFact]
    public void Cameras_draw_in_depth_order_with_their_own_layers_and_clears()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();

            // Created first but drawn second; it clears only depth, so its far red square covers the near green one.
            Scenes.Camera(world, Black, depth: 1f, mask: 1 << 2, clear: CameraClearFlags.DepthOnly);
            // Its lower depth makes this camera draw first, and its mask lets in layer 1 only, the
            // green square.
            Scenes.Camera(world, Color.Blue, depth: 0f, mask: 1 << 1);
            Scenes.Rect(world, new Vector2(-0.4f, 0f), new Vector2(1f, 1f), 5f, Scenes.Unlit(Color.Green), layer: 1);
            // At distance 8 this lies behind the green square at 5. Within a single depth buffer
            // green would win the overlap; red wins because the second camera has cleared the
            // depth in between.
            Scenes.Rect(world, new Vector2(0.4f, 0f), new Vector2(1f, 1f), 8f, Scenes.Unlit(Color.Red), layer: 2);
            return host.Renderer.CaptureView(world, 64, 64);
        });

        // Green spans x from -0.9 to 0.1, about pixels 3 to 35, so column 16 shows green alone and
        // column 32 lies in the overlap.
        Scenes.Near(Scenes.At(picture, 16, 32), (0, 255, 0));
        Scenes.Near(Scenes.At(picture, 32, 32), (255, 0, 0));
        Scenes.Near(Scenes.At(picture, 48, 32), (255, 0, 0));
        // Above both squares. Blue here shows that the second camera left the colour alone and did
        // not clear to its own black.
        Scenes.Near(Scenes.At(picture, 32, 4), (0, 0, 255));
    }

    [DisplayFact]
    public void Transparent_objects_blend_back_to_front()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Black);
            // The nearer rectangle is created first on purpose: drawn in order of creation, blue
            // would end on top and the pixel would be about (64, 0, 128).
            Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 4f, Scenes.Unlit(new Color(1f, 0f, 0f, 0.5f), RenderQueue.Transparent));
            Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 6f, Scenes.Unlit(new Color(0f, 0f, 1f, 0.5f), RenderQueue.Transparent));
            return host.Renderer.CaptureView(world, 64, 64);
        });

        // Blue first, then red over it: red at a half, blue at a quarter.
        Scenes.Near(Scenes.At(picture, 32, 32), (128, 0, 64), tolerance: 4);
    }

    [DisplayFact]
    public void Custom_shaders_take_material_properties_and_keywords_and_forget_the_previous_material()
    {
        const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        // USE_AMOUNT chooses between two programs from one source: with it the tint is multiplied
        // by _Amount, without it _Amount has no effect.
        const string Fragment = """
            #version 330
            uniform vec4 _Tint;
            uniform float _Amount;
            out vec4 finalColor;
            void main()
            {
            #ifdef USE_AMOUNT
                finalColor = vec4(_Tint.rgb * _Amount, 1.0);
            #else
                finalColor = vec4(_Tint.rgb, 1.0);
            #endif
            }
            """;
        // Registered before the materials that refer to the shader by this name are drawn.
        ShaderLibrary.Register(new ShaderSource("Tests/Tint", Vertex, Fragment));
        var (plain, scaled, untinted) = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            // White, so that the black expected from the bare material cannot be mistaken for an
            // empty view.
            Scenes.Camera(world, Color.White);
            var material = new Material("Tint", "Tests/Tint");
            material.SetColor("_Tint", Color.Green);
            material.SetFloat("_Amount", 0.5f);
            var rect = Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, material);
            var first = host.Renderer.CaptureView(world, 64, 64);
            // Set after the first capture, so the renderer must notice a keyword change on a
            // material it has already drawn. Green then becomes 255 × 0.5, rounded to 128.
            material.EnableKeyword("USE_AMOUNT");
            var second = host.Renderer.CaptureView(world, 64, 64);
            // This material sets no properties. Uniforms keep their values inside a GL program, so
            // unless they are reset the green of the first material would show again instead of
            // black.
            rect.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Bare", "Tests/Tint");
            var third = host.Renderer.CaptureView(world, 64, 64);
            return (first, second, third);
        });

        Scenes.Near(Scenes.At(plain, 32, 32), (0, 255, 0));
        Scenes.Near(Scenes.At(scaled, 32, 32), (0, 128, 0));
        Scenes.Near(Scenes.At(untinted, 32, 32), (0, 0, 0));
    }

    [DisplayFact]
    public void A_shader_that_does_not_compile_draws_lit_and_is_reported_once()
    {
        ShaderLibrary.Register(new ShaderSource("Tests/Broken", "#version 330\nvoid main() { oops }", "#version 330\nvoid main() { }"));
        var (picture, errors) = display.Gl.Run(host =>
        {
            // Drawing happens on the window's thread, so the log is read there.
            var errors = new List<string>();
            // Takes only errors that name this shader, so unrelated log lines do not upset the
            // count.
            void Collect(LogEntry e)
            {
                if (e.Level == LogLevel.Error && e.Text.Contains("Tests/Broken", StringComparison.Ordinal))
                {
                    errors.Add(e.Text);
                }
            }

            // The log is static and outlives the test, hence the removal in the finally block even
            // when drawing throws.
            Log.Message += Collect;
            try
            {
                var world = Scenes.World();
                Scenes.Camera(world, Black);
                Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, new Material("Broken", "Tests/Broken") { Color = Color.White });
                // The first capture meets the broken shader and the second uses it again; a report
                // made on each draw would give two errors.
                host.Renderer.CaptureView(world, 64, 64);
                return (host.Renderer.CaptureView(world, 64, 64), errors);
            }
            finally
            {
                Log.Message -= Collect;
            }
        });

        // The world has no light and the clear is black, so a red value above 40 can only come
        // from the surface in ambient light.
        Assert.True(Scenes.At(picture, 32, 32).R > 40, "the lit stand-in should show the surface in its ambient light");
        Assert.Single(errors);
    }

    [DisplayFact]
    public void Objects_under_the_hidden_tag_stay_out_of_a_capture()
    {
        var (hidden, shown) = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Blue);
            // Only the parent carries the tag. The rectangle has none itself, so the hiding has to
            // reach down to children.
            var parent = new SceneObject("Watermark group", world) { Tag = "Dont Record" };
            Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, Scenes.Unlit(Color.Red)).Transform.SetParent(parent.Transform);
            // The tagged capture is taken first, so the second also shows that the hiding ends
            // with the capture that asked for it.
            return (host.Renderer.CaptureView(world, 64, 64, "Dont Record"), host.Renderer.CaptureView(world, 64, 64));
        });

        Scenes.Near(Scenes.At(hidden, 32, 32), (0, 0, 255));
        Scenes.Near(Scenes.At(shown, 32, 32), (255, 0, 0));
    }

    [DisplayFact]
    public void Texture_changes_reach_the_gpu()
    {
        var pictures = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Black);
            var texture = new Texture2D(2, 2);
            texture.Fill(Color.Red);
            Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, new Material("Textured", "Unlit/Texture") { MainTexture = texture });
            var shots = new List<Texture2D> { host.Renderer.CaptureView(world, 64, 64) };
            // Same texture object, same material: a renderer that uploads a texture only once
            // would still show red.
            texture.Fill(Color.Green);
            shots.Add(host.Renderer.CaptureView(world, 64, 64));
            // Now the size changes as well, so new pixels can no longer simply be written into the
            // 2×2 storage on the GPU.
            texture.Resize(4, 4);
            texture.Fill(Color.Blue);
            shots.Add(host.Renderer.CaptureView(world, 64, 64));
            return shots;
        });

        Scenes.Near(Scenes.At(pictures[0], 32, 32), (255, 0, 0));
        Scenes.Near(Scenes.At(pictures[1], 32, 32), (0, 255, 0));
        Scenes.Near(Scenes.At(pictures[2], 32, 32), (0, 0, 255));
    }

    [DisplayFact]
    public void The_background_picture_fills_the_view_behind_the_content()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            // Red would show wherever the background picture failed to cover the view.
            var camera = Scenes.Camera(world, Color.Red);

            // A 4x1 picture, black, black, white, white, cropped to its middle half in a square view.
            var texture = new Texture2D(4, 1) { FilterMode = FilterMode.Point };
            texture.Fill(Color.Black);
            // Columns 0 and 1 stay black, 2 and 3 turn white. The middle half is columns 1 and 2,
            // so the left half of the view is black and the right half white.
            texture.SetPixel(2, 0, Color.White);
            texture.SetPixel(3, 0, Color.White);
            camera.SceneObject.AddComponent<CameraBackground>().Texture = texture;
            // Spans y from 0.5 to 1, which is rows 0–15; the sample at row 4 checks that content
            // is drawn over the background.
            Scenes.Rect(world, new Vector2(0f, 0.75f), new Vector2(2f, 0.5f), 5f, Scenes.Unlit(Color.Green));
            return host.Renderer.CaptureView(world, 64, 64);
        });

        Scenes.Near(Scenes.At(picture, 8, 40), (0, 0, 0));
        Scenes.Near(Scenes.At(picture, 56, 40), (255, 255, 255));
        Scenes.Near(Scenes.At(picture, 32, 4), (0, 255, 0));
    }

    /// <summary>
    /// As the cases show, a _Cull of 2 hides a face turned away, 1 hides a face turned to the
    /// camera, and 0 keeps even the one turned away.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, 2, true)]
    [InlineData(true, 2, false)]
    [InlineData(true, 0, true)]
    [InlineData(false, 1, false)]
    public void Faces_are_culled_by_their_winding_and_the_material(bool turnedAway, int cull, bool visible)
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Black);
            var material = Scenes.Unlit(Color.White);
            material.SetInt("_Cull", cull);
            Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, material, turnedAway: turnedAway);
            return host.Renderer.CaptureView(world, 64, 64);
        });

        Scenes.Near(Scenes.At(picture, 32, 32), visible ? (255, 255, 255) : (0, 0, 0));
    }

    [DisplayFact]
    public void Lit_surfaces_are_brighter_facing_the_light()
    {
        var (lit, unlit) = display.Gl.Run(host =>
        {
            // Builds a world of its own for each direction, so that the two lights do not add up
            // on one surface.
            Texture2D Shot(Vector3 travel)
            {
                var world = Scenes.World();
                Scenes.Camera(world, Black);
                var sun = new SceneObject("Sun", world);
                // The light shines along its object's forward axis. Both directions used lie along
                // Z, so Y can serve as the up vector; one parallel to it would leave the rotation
                // undefined.
                sun.Transform.Rotation = Rotations.LookRotation(travel, Vector3.UnitY);
                var light = sun.AddComponent<Light>();
                light.Kind = LightKind.Directional;
                Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, new Material("Lit", "Standard") { Color = Color.White });
                return host.Renderer.CaptureView(world, 64, 64);
            }

            // The camera looks along +Z, so the first light travels with the view and strikes the
            // visible face, while the second comes from behind the surface.
            return (Shot(Vector3.UnitZ), Shot(-Vector3.UnitZ));
        });

        var front = Scenes.At(lit, 32, 32);
        var back = Scenes.At(unlit, 32, 32);
        Assert.True(front.R > 200, $"a light along the view should light the surface, got {front.R}");
        // Compared with the lit value rather than a fixed one, which leaves room for the ambient
        // level to change.
        Assert.True(back.R < front.R - 100, $"a light from behind should leave only ambient, got {back.R} against {front.R}");
    }

    [DisplayFact]
    public void A_capture_at_twice_the_size_keeps_the_picture_and_is_opaque()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            // Both the clear and the surface have an alpha below 1, so an opaque result has to
            // come from the capture itself.
            Scenes.Camera(world, new Color(0f, 0f, 0f, 0f));
            Scenes.Rect(world, new Vector2(-0.5f, 0f), new Vector2(1f, 2f), 5f, Scenes.Unlit(new Color(1f, 1f, 1f, 0.5f)));
            return host.Renderer.CaptureView(world, 128, 128);
        });

        Assert.Equal((128, 128), (picture.Width, picture.Height));
        // In 128 pixels one unit is 64, so the rectangle fills columns 0–63. It is not in the
        // transparent queue, and its half alpha must not dim the white.
        Assert.True(Scenes.At(picture, 32, 64).R > 250);
        Assert.True(Scenes.At(picture, 96, 64).R < 5);
        // Pixels are four bytes each with alpha last, so this visits the alpha of all 16,384
        // pixels.
        Assert.All(Enumerable.Range(0, 128 * 128), i => Assert.Equal(255, picture.Pixels[(i * 4) + 3]));
    }

    [DisplayFact]
    public void A_mesh_of_more_vertices_than_sixteen_bit_indices_reach_is_drawn_whole()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Black);
            // 300 × 300 gives 90,000 vertices, while a 16-bit index ends at 65,535, which falls in
            // row 218.
            const int N = 300;
            var positions = new Vector3[N * N];
            for (var y = 0; y < N; y++)
            {
                for (var x = 0; x < N; x++)
                {
                    // Maps 0–299 to -1…1 across and 1…-1 down, so row 0 is the top edge and the
                    // grid fills the view exactly.
                    positions[(y * N) + x] = new Vector3((x / (N - 1f) * 2f) - 1f, 1f - (y / (N - 1f) * 2f), 0f);
                }
            }

            var indices = new List<int>();
            for (var y = 0; y < N - 1; y++)
            {
                for (var x = 0; x < N - 1; x++)
                {
                    var a = (y * N) + x;
                    // a is the top left corner of a cell and a + N the one below it. Both
                    // triangles run clockwise as seen by the camera; if one were reversed, culling
                    // could leave holes.
                    indices.AddRange([a + N, a, a + 1, a + N, a + 1, a + N + 1]);
                }
            }

            var o = new SceneObject("Grid", world);
            o.Transform.Position = new Vector3(0f, 0f, 5f);
            var mesh = new Mesh("Grid") { Positions = positions };
            mesh.SetIndices([.. indices]);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = Scenes.Unlit(Color.Green);
            return host.Renderer.CaptureView(world, 64, 64);
        });

        // The centre and four points near the corners. Row 61 falls at about grid row 285, whose
        // vertices lie beyond the 16-bit range, so wrapped indices would leave the lower samples
        // black.
        foreach (var (x, y) in new[] { (2, 2), (61, 2), (32, 32), (2, 61), (61, 61) })
        {
            Scenes.Near(Scenes.At(picture, x, y), (0, 255, 0));
        }
    }
}
