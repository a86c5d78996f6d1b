/*
 * Paints a spring garden as flat vector shapes, laid down from back to front. Draw is the entry
 * point and runs the private painters in order, so what comes later hides what lies beneath it:
 * sky and hills first, then tree, fence and grass, then path, flowers and insects, and lettering
 * near the end. Tree, Grass and Flowers share one seeded generator that Draw creates afresh, which
 * makes repeated calls give the same picture but ties those three to their order. Painters that
 * move or turn the canvas restore it before returning, so the next one starts in page coordinates.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>Page 3: a garden in spring under a bright sky, for the garden augmentation.</summary>
internal sealed class SpringGardenPage : PrintedPage
{
    /// <summary>
    /// The Art. prefix is needed throughout this class: plain Draw means the Draw method here, not
    /// the drawing helper class.
    /// </summary>
    private static readonly SKColor Ink = Art.Draw.Hex("#24452a");

    public override string TargetId => "page-garden";

    public override string Title => "The Spring Garden";

    public override void Draw(SKCanvas canvas)
    {
        // Tree, Grass and Flowers take numbers from this generator in turn. Adding, dropping or
        // reordering a call in one of them changes the rest of its own shapes and those of the
        // painters after it; Fence, Signpost and Path take no numbers, so editing them leaves the
        // sequence alone.
        var random = new SampleRandom(303);
        Sky(canvas);
        Sun(canvas, 168f, 62f);
        Cloud(canvas, 42f, 74f, 1.1f);
        Cloud(canvas, 128f, 92f, 0.8f);
        Cloud(canvas, 182f, 112f, 0.6f);
        Hills(canvas);
        Tree(canvas, random, 40f, 168f);
        Fence(canvas, 96f, 176f, 190f);
        Signpost(canvas, 150f, 176f);
        Grass(canvas, random);
        // Goes after Grass, so that the path covers the blades scattered across it, and before
        // Flowers, which keep clear of its middle by themselves.
        Path(canvas);
        Flowers(canvas, random);
        Butterfly(canvas, 70f, 122f, 5f, Art.Draw.Hex("#ff7eb6"), -15f);
        Butterfly(canvas, 120f, 140f, 4f, Art.Draw.Hex("#ffb341"), 12f);
        Butterfly(canvas, 175f, 150f, 3.6f, Art.Draw.Hex("#8f7bff"), -5f);
        Bee(canvas, 100f, 205f, 3f, 20f);
        Bee(canvas, 34f, 226f, 2.6f, -25f);
        Ribbon(canvas, "THE SPRING GARDEN", 30f);
        Caption(canvas);
        // The frame sits 6 units inside the page edges and is drawn over the finished scene;
        // slightly transparent white lets a little of the picture through.
        using var frame = Art.Draw.Stroke(SKColors.White.WithAlpha(230), 1.2f);
        canvas.DrawRoundRect(new SKRect(6f, 6f, Width - 6f, Height - 6f), 4f, 4f, frame);
        Footer(canvas, 3, Art.Draw.Hex("#f4fbe9"));
    }

    private static void Sky(SKCanvas canvas)
    {
        // The stops are fractions of the 150 units from top to bottom: the middle colour falls at
        // 0.7 * 150 = 105. Clamp carries the palest colour on below 150, where the hills cover
        // most of it.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 150), [Art.Draw.Hex("#5cb8f0"), Art.Draw.Hex("#bfe8ff"), Art.Draw.Hex("#eaf9ff")], [0f, 0.7f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>
    /// Builds the sun outwards in, centred on (cx, cy): a soft glow, a ring of rays, then the disc
    /// with its face on top.
    /// </summary>
    private static void Sun(SKCanvas canvas, float cx, float cy)
    {
        Art.Draw.Glow(canvas, cx, cy, 38f, Art.Draw.Hex("#fff4a8").WithAlpha(200));
        using var ray = Art.Draw.Fill(Art.Draw.Hex("#ffd84a"));
        // Sixteen rays at 22.5 degrees make a full turn. Each is drawn pointing straight up and
        // then turned, so i = 4 gives 90 degrees and points right. Even rays reach 25 units from
        // the centre and odd ones 21; their feet at 15 leave a gap of 2 round the disc of radius
        // 13.
        for (var i = 0; i < 16; i++)
        {
            // Saving and restoring inside the loop makes each angle count from upright; without it
            // the turns and shifts would add up from ray to ray.
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.RotateDegrees(i * 22.5f);
            using var path = new SKPath();
            path.MoveTo(-2f, -15f);
            path.LineTo(0, i % 2 == 0 ? -25f : -21f);
            path.LineTo(2f, -15f);
            path.Close();
            canvas.DrawPath(path, ray);
            canvas.Restore();
        }

        using var disc = Art.Draw.Fill(Art.Draw.Hex("#ffcf2e"));
        canvas.DrawCircle(cx, cy, 13f, disc);
        using var face = Art.Draw.Stroke(Art.Draw.Hex("#e89a12"), 0.8f);
        // Angles run clockwise from the right because y grows downwards, so 20 to 160 degrees is
        // the lower part of the oval: a smile. Passing false leaves out the lines to the centre.
        canvas.DrawArc(new SKRect(cx - 6f, cy - 3f, cx + 6f, cy + 7f), 20f, 140f, false, face);
        using var eye = Art.Draw.Fill(Art.Draw.Hex("#e89a12"));
        canvas.DrawCircle(cx - 4f, cy - 2.5f, 1.2f, eye);
        canvas.DrawCircle(cx + 4f, cy - 2.5f, 1.2f, eye);
    }

    /// <summary>
    /// Draws a cloud from overlapping circles; scale multiplies both their offsets from (cx, cy)
    /// and their radii, so the shape stays the same at any size.
    /// </summary>
    private static void Cloud(SKCanvas canvas, float cx, float cy, float scale)
    {
        using var shadow = Art.Draw.Fill(Art.Draw.Hex("#cfe6f5"));
        using var white = Art.Draw.Fill(SKColors.White);
        (float X, float Y, float R)[] puffs = [(-14, 2, 7), (-6, -3, 9), (4, -5, 10), (13, 0, 8), (0, 3, 9)];
        // The shadows need a pass of their own before the white. In a single loop, a later puff's
        // shadow would fall across the white puffs before it; this way just a rim shows along the
        // underside, 1.5 * scale deep, or 0.9 for the smallest cloud.
        foreach (var (x, y, r) in puffs)
        {
            canvas.DrawCircle(cx + (x * scale), cy + ((y + 1.5f) * scale), r * scale, shadow);
        }

        foreach (var (x, y, r) in puffs)
        {
            canvas.DrawCircle(cx + (x * scale), cy + (y * scale), r * scale, white);
        }
    }

    /// <summary>
    /// Lays the ridges from far to near, each lower and deeper in colour than the last, and closes
    /// the foreground with a flat band from 190 down. Each crest runs from x = 0 to Width so that
    /// no sky shows at the sides.
    /// </summary>
    private static void Hills(SKCanvas canvas)
    {
        Hill(canvas, 128f, [(0, 132), (50, 112), (110, 128), (160, 108), (Width, 120)], "#9fd978");
        Hill(canvas, 150f, [(0, 150), (60, 138), (120, 156), (180, 140), (Width, 146)], "#6fc25a");
        Hill(canvas, 182f, [(0, 178), (70, 166), (140, 182), (Width, 170)], "#4faa47");
        using var ground = Art.Draw.Fill(Art.Draw.Hex("#3f9640"));
        canvas.DrawRect(0, 190f, Width, Height, ground);
    }

    /// <summary>
    /// Fills everything from the crest line down to the foot of the page. The crest needs at least
    /// one point, since crest[0] is read unconditionally, and its points must go from left to
    /// right.
    /// </summary>
    private static void Hill(SKCanvas canvas, float baseline, (float X, float Y)[] crest, string color)
    {
        using var path = new SKPath();
        path.MoveTo(0, Height);
        path.LineTo(crest[0].X, crest[0].Y);
        for (var i = 1; i < crest.Length; i++)
        {
            var (x0, y0) = crest[i - 1];
            var (x1, y1) = crest[i];
            // Both control points sit halfway across, one at each end's height, so the curve is
            // level at every crest point and neighbouring pieces join without a kink. From (0,
            // 132) to (50, 112) they are (25, 132) and (25, 112).
            path.CubicTo(x0 + ((x1 - x0) / 2f), y0, x0 + ((x1 - x0) / 2f), y1, x1, y1);
        }

        path.LineTo(Width, Height);
        path.Close();
        using var paint = Art.Draw.Fill(Art.Draw.Hex(color));
        canvas.DrawPath(path, paint);
        _ = baseline;
    }

    /// <summary>
    /// Strokes one open curve twice to get a bordered path, then sets pebbles along it by measuring
    /// distance on the same curve.
    /// </summary>
    private static void Path(SKCanvas canvas)
    {
        using var path = new SKPath();
        path.MoveTo(92f, 150f);
        path.CubicTo(110f, 165f, 70f, 185f, 96f, 205f);
        path.CubicTo(120f, 225f, 80f, 250f, 105f, 290f);
        using var edge = Art.Draw.Stroke(Art.Draw.Hex("#c79a5b"), 15f);
        using var fill = Art.Draw.Stroke(Art.Draw.Hex("#ecd3a0"), 12f);
        // The wide stroke must come first: the 12 unit stroke then covers its middle and leaves a
        // border of (15 - 12) / 2 = 1.5 on either side.
        canvas.DrawPath(path, edge);
        canvas.DrawPath(path, fill);
        using var pebble = Art.Draw.Fill(Art.Draw.Hex("#b58b55"));
        using var measure = new SKPathMeasure(path);
        // Steps 7 units along the curve, starting 4 in, so pebbles are evenly spaced however the
        // path bends.
        for (var d = 4f; d < measure.Length; d += 7f)
        {
            if (measure.GetPositionAndTangent(d, out var p, out var t))
            {
                // Alternates the sides: d = 4, 11, 18 gives 0, 1, 2 and so +1, -1, +1. The start
                // at 4 keeps d / 7 well away from whole numbers, so rounding in the running sum
                // cannot flip a side.
                var side = (int)(d / 7f) % 2 == 0 ? 1f : -1f;
                // (t.Y, -t.X) is the unit tangent turned by a right angle, so the pebble's centre
                // lies 3 units off the middle line. Where the path heads straight down, the
                // tangent (0, 1) puts side +1 at x + 3. That stays inside the 6 unit half-width of
                // the light stroke.
                canvas.DrawOval(new SKRect(p.X + (t.Y * side * 3f) - 1.2f, p.Y - (t.X * side * 3f) - 0.7f, p.X + (t.Y * side * 3f) + 1.2f, p.Y - (t.X * side * 3f) + 0.7f), pebble);
            }
        }
    }

    /// <summary>
    /// Draws a tree whose trunk stands at (x, ground), with a crown centred 62 units above. The
    /// trunk goes first, so the lower leaves hide its flat top at 44 units.
    /// </summary>
    private static void Tree(SKCanvas canvas, SampleRandom random, float x, float ground)
    {
        using var trunk = new SKPath();
        trunk.MoveTo(x - 5f, ground);
        trunk.CubicTo(x - 3f, ground - 20f, x - 4f, ground - 30f, x - 8f, ground - 44f);
        trunk.LineTo(x + 6f, ground - 44f);
        trunk.CubicTo(x + 3f, ground - 30f, x + 3f, ground - 20f, x + 6f, ground);
        trunk.Close();
        using var bark = Art.Draw.Fill(Art.Draw.Hex("#8a5a34"));
        canvas.DrawPath(trunk, bark);
        using var grain = Art.Draw.Stroke(Art.Draw.Hex("#6b4224"), 0.5f);
        canvas.DrawLine(x - 1f, ground - 4f, x - 2f, ground - 30f, grain);
        canvas.DrawLine(x + 2f, ground - 8f, x + 1f, ground - 36f, grain);

        SKColor[] greens = [Art.Draw.Hex("#2f8f3a"), Art.Draw.Hex("#3ea64a"), Art.Draw.Hex("#56bb55"), Art.Draw.Hex("#79cc62")];
        for (var i = 0; i < 26; i++)
        {
            // A random angle and distance place each leaf round the crown's centre. Even distances
            // crowd the leaves towards the middle, and the factors 1.2 and 0.85 make the crown
            // wider than it is tall.
            var a = random.Range(0, MathF.Tau);
            var d = random.Range(0, 20f);
            // Spreads the four greens over the 26 leaves in order, dark first and light on top: i
            // = 0 to 6 gives index 0, 7 to 12 gives 1, 13 to 19 gives 2, the rest 3. The 26 must
            // follow the loop's count, as i = 26 would index past the array.
            using var leaf = Art.Draw.Fill(greens[i * greens.Length / 26]);
            canvas.DrawCircle(x + (MathF.Cos(a) * d * 1.2f), ground - 62f + (MathF.Sin(a) * d * 0.85f), random.Range(7f, 11f), leaf);
        }

        // Blossoms and a few apples among the leaves.
        for (var i = 0; i < 16; i++)
        {
            var a = random.Range(0, MathF.Tau);
            var d = random.Range(4, 24f);
            var px = x + (MathF.Cos(a) * d * 1.2f);
            var py = ground - 62f + (MathF.Sin(a) * d * 0.8f);
            // Indices 0, 4, 8 and 12 become apples and the other twelve become blossoms, each
            // turned by a different multiple of 17 degrees so they do not look stamped.
            if (i % 4 == 0)
            {
                using var apple = Art.Draw.Fill(Art.Draw.Hex("#e63b2e"));
                canvas.DrawCircle(px, py, 2.4f, apple);
            }
            else
            {
                Art.Draw.Flower(canvas, px, py, 2.4f, 5, Art.Draw.Hex("#ffe1ec"), Art.Draw.Hex("#ffd23f"), i * 17f);
            }
        }
    }

    /// <summary>
    /// Draws two rails between left and right, then pickets in front of them standing on ground.
    /// </summary>
    private static void Fence(SKCanvas canvas, float left, float ground, float right)
    {
        using var rail = Art.Draw.Fill(Art.Draw.Hex("#f4efe4"));
        using var line = Art.Draw.Stroke(Art.Draw.Hex("#a89f8a"), 0.4f);
        foreach (var y in new[] { ground - 12f, ground - 5f })
        {
            var bar = new SKRect(left, y, right, y + 2f);
            canvas.DrawRect(bar, rail);
            canvas.DrawRect(bar, line);
        }

        // Pickets are 4 wide at a pitch of 7, leaving gaps of 3. The bound tests a picket's left
        // edge: from 96 to 190 they start at 98, 105 and so on up to 189.
        for (var x = left + 2f; x < right; x += 7f)
        {
            using var picket = new SKPath();
            picket.MoveTo(x, ground);
            picket.LineTo(x, ground - 15f);
            picket.LineTo(x + 2f, ground - 18f);
            picket.LineTo(x + 4f, ground - 15f);
            picket.LineTo(x + 4f, ground);
            picket.Close();
            canvas.DrawPath(picket, rail);
            canvas.DrawPath(picket, line);
        }
    }

    /// <summary>
    /// Stands in front of the fence, since Draw calls it afterwards. The board is laid over the
    /// post's upper end, and the post runs 2 units below ground so that it looks planted.
    /// Textures.Sign repeats its words and its wood and lettering colours for the model's board, so
    /// change both together.
    /// </summary>
    private static void Signpost(SKCanvas canvas, float x, float ground)
    {
        using var wood = Art.Draw.Fill(Art.Draw.Hex("#a8703f"));
        using var dark = Art.Draw.Stroke(Art.Draw.Hex("#6b4224"), 0.6f);
        canvas.DrawRect(new SKRect(x - 1.5f, ground - 34f, x + 1.5f, ground + 2f), wood);
        var board = new SKRect(x - 18f, ground - 40f, x + 18f, ground - 26f);
        canvas.DrawRoundRect(board, 2f, 2f, wood);
        canvas.DrawRoundRect(board, 2f, 2f, dark);
        Art.Draw.Text(canvas, "SPRING", board.MidX, board.Top + 6f, SampleFonts.SansBold, 4.2f, Art.Draw.Hex("#fff3dc"), spacing: 0.6f);
        Art.Draw.Text(canvas, "GARDEN", board.MidX, board.Top + 11.5f, SampleFonts.SansBold, 4.2f, Art.Draw.Hex("#fff3dc"), spacing: 0.6f);
    }

    private static void Grass(SKCanvas canvas, SampleRandom random)
    {
        using var blade = Art.Draw.Stroke(Art.Draw.Hex("#2f7f34"), 0.5f);
        for (var i = 0; i < 260; i++)
        {
            var x = random.Range(0, Width);
            var y = random.Range(178f, 246f);
            // Each blade rises from its root, because y grows downwards and the second offset is
            // subtracted; it leans up to 1.5 units either way.
            canvas.DrawLine(x, y, x + random.Range(-1.5f, 1.5f), y - random.Range(2f, 4.5f), blade);
        }
    }

    /// <summary>
    /// Scatters up to 46 flowers over the lawn, each with a stem, a leaf and either a tulip or an
    /// open flower as its head.
    /// </summary>
    private static void Flowers(SKCanvas canvas, SampleRandom random)
    {
        SKColor[] petals = [Art.Draw.Hex("#ff5d73"), Art.Draw.Hex("#ffd23f"), SKColors.White, Art.Draw.Hex("#b48cff"), Art.Draw.Hex("#ff9f43"), Art.Draw.Hex("#5ec8ff")];
        using var stem = Art.Draw.Stroke(Art.Draw.Hex("#2c7a2f"), 0.7f);
        using var leaf = Art.Draw.Fill(Art.Draw.Hex("#3d9b3f"));
        for (var i = 0; i < 46; i++)
        {
            var x = random.Range(10f, Width - 10f);
            var y = random.Range(186f, 244f);
            // Leaves a strip 24 units wide round x = 100 free for the path. A skipped flower is
            // not replaced, and it has used just two random numbers, so changing this width also
            // changes the flowers that follow.
            if (MathF.Abs(x - 100f) < 12f)
            {
                continue;
            }

            // Flowers lower on the page look nearer and so grow larger. The stem factor goes from
            // 0.7 at y = 186 to about 1.18 at y = 244, and the head's factor below goes from 0.8
            // to 1.38.
            var height = random.Range(5f, 10f) * (0.7f + ((y - 186f) / 120f));
            canvas.DrawLine(x, y, x, y - height, stem);
            canvas.DrawOval(new SKRect(x, y - (height * 0.5f), x + 3f, y - (height * 0.35f)), leaf);
            var colour = random.Pick(petals);
            var size = random.Range(2.2f, 4f) * (0.8f + ((y - 186f) / 100f));
            if (i % 3 == 0)
            {
                Tulip(canvas, x, y - height, size * 1.2f, colour);
            }
            else
            {
                // Multiples of three went to tulips, so the others get 5 to 8 petals: i = 4 gives
                // 5 and i = 7 gives 8. Only this branch draws a random turn.
                Art.Draw.Flower(canvas, x, y - height, size, 5 + (i % 4), colour, i % 2 == 0 ? Art.Draw.Hex("#ffd23f") : Art.Draw.Hex("#7a4a1f"), random.Range(0, 72));
            }
        }
    }

    /// <summary>
    /// (x, y) is the base of the cup, where the stem ends, and the petals rise from there: with
    /// size 4 the side tips are 6.4 up and 2.2 out, and the front tip is 7 up.
    /// </summary>
    private static void Tulip(SKCanvas canvas, float x, float y, float size, SKColor colour)
    {
        // A cup of three petals: two at the sides and one in front, rounded at the bottom.
        using var paint = Art.Draw.Fill(colour);
        using var front = Art.Draw.Fill(colour.Lighter(0.25f));
        using var edge = Art.Draw.Stroke(colour.Darker(0.3f), size * 0.07f);
        // The sign mirrors one petal outline to both sides. These are drawn before the lighter
        // front petal, which overlaps their inner edges.
        foreach (var side in new[] { -1f, 1f })
        {
            using var petal = new SKPath();
            petal.MoveTo(x, y);
            petal.CubicTo(x + (side * size * 1.1f), y - (size * 0.1f), x + (side * size * 0.9f), y - (size * 1.2f), x + (side * size * 0.55f), y - (size * 1.6f));
            petal.CubicTo(x + (side * size * 0.3f), y - (size * 1.1f), x, y - (size * 0.9f), x, y);
            petal.Close();
            canvas.DrawPath(petal, paint);
            canvas.DrawPath(petal, edge);
        }

        using var middle = new SKPath();
        middle.MoveTo(x, y + (size * 0.05f));
        middle.CubicTo(x - (size * 0.7f), y - (size * 0.3f), x - (size * 0.4f), y - (size * 1.4f), x, y - (size * 1.75f));
        middle.CubicTo(x + (size * 0.4f), y - (size * 1.4f), x + (size * 0.7f), y - (size * 0.3f), x, y + (size * 0.05f));
        middle.Close();
        canvas.DrawPath(middle, front);
        canvas.DrawPath(middle, edge);
    }

    /// <summary>
    /// Draws in local coordinates with the body at the origin, so wings and feelers turn together
    /// round (x, y). A positive turn is clockwise.
    /// </summary>
    private static void Butterfly(SKCanvas canvas, float x, float y, float size, SKColor colour, float turn)
    {
        canvas.Save();
        canvas.Translate(x, y);
        canvas.RotateDegrees(turn);
        using var wing = Art.Draw.Fill(colour);
        using var edge = Art.Draw.Stroke(colour.Darker(0.45f), size * 0.08f);
        using var spot = Art.Draw.Fill(SKColors.White.WithAlpha(220));
        foreach (var side in new[] { -1f, 1f })
        {
            // The branches on side swap the inner and outer edges so that Left stays below Right
            // on both sides. The wings stop 0.1 short of the middle, and the body drawn afterwards
            // covers that gap.
            var upper = new SKRect(side < 0 ? -size * 1.1f : 0.1f, -size, side < 0 ? -0.1f : size * 1.1f, 0);
            var lower = new SKRect(side < 0 ? -size * 0.8f : 0.1f, -0.2f, side < 0 ? -0.1f : size * 0.8f, size * 0.7f);
            canvas.DrawOval(upper, wing);
            canvas.DrawOval(upper, edge);
            canvas.DrawOval(lower, wing);
            canvas.DrawOval(lower, edge);
            canvas.DrawCircle(side * size * 0.55f, -size * 0.5f, size * 0.16f, spot);
        }

        using var body = Art.Draw.Fill(Art.Draw.Hex("#3a2a1e"));
        canvas.DrawRoundRect(new SKRect(-size * 0.1f, -size * 0.9f, size * 0.1f, size * 0.6f), size * 0.1f, size * 0.1f, body);
        using var feeler = Art.Draw.Stroke(Art.Draw.Hex("#3a2a1e"), size * 0.05f);
        canvas.DrawLine(0, -size * 0.9f, -size * 0.35f, -size * 1.35f, feeler);
        canvas.DrawLine(0, -size * 0.9f, size * 0.35f, -size * 1.35f, feeler);
        canvas.Restore();
    }

    /// <summary>
    /// Draws the wings first, so the body hides their lower ends, then the stripes, cut to the
    /// body's outline. The bee faces along its own x axis before the turn.
    /// </summary>
    private static void Bee(SKCanvas canvas, float x, float y, float size, float turn)
    {
        canvas.Save();
        canvas.Translate(x, y);
        canvas.RotateDegrees(turn);
        using var wing = Art.Draw.Fill(SKColors.White.WithAlpha(200));
        canvas.DrawOval(new SKRect(-size * 0.6f, -size * 1.3f, size * 0.2f, -size * 0.3f), wing);
        canvas.DrawOval(new SKRect(-size * 0.1f, -size * 1.2f, size * 0.7f, -size * 0.3f), wing);
        using var yellow = Art.Draw.Fill(Art.Draw.Hex("#ffc93c"));
        var body = new SKRect(-size, -size * 0.6f, size, size * 0.6f);
        canvas.DrawOval(body, yellow);
        // This second save holds just the clip. The first Restore below drops the clip and the
        // next one drops the shift and turn, so the pairs must stay balanced or later painters
        // would draw displaced.
        canvas.Save();
        using var clip = new SKPath();
        clip.AddOval(body);
        canvas.ClipPath(clip, antialias: true);
        using var stripe = Art.Draw.Fill(Art.Draw.Hex("#2b2118"));
        for (var i = -1; i <= 1; i++)
        {
            // Stripes are centred at -0.55, 0 and 0.55 of size and are taller than the body; the
            // clip trims them to its curve. At size 3 they lie at -1.65, 0 and 1.65, each 0.84
            // wide.
            canvas.DrawRect(new SKRect((i * size * 0.55f) - (size * 0.14f), -size, (i * size * 0.55f) + (size * 0.14f), size), stripe);
        }

        canvas.Restore();
        canvas.Restore();
    }

    /// <summary>
    /// Draws a banner centred across the page at height y. The band is 164 units wide whatever the
    /// text, so a longer title needs new measurements here.
    /// </summary>
    private static void Ribbon(SKCanvas canvas, string text, float y)
    {
        var coral = Art.Draw.Hex("#ff6f61");
        using var tails = Art.Draw.Fill(coral.Darker(0.25f));
        // The tails come before the band so that it covers their inner ends: they start 78 from
        // the centre while the band reaches 82. They hang 3 units below it, and the point at 10
        // between two at 16 cuts the notch.
        foreach (var side in new[] { -1f, 1f })
        {
            using var tail = new SKPath();
            var x = (Width / 2f) + (side * 78f);
            tail.MoveTo(x, y - 7f);
            tail.LineTo(x + (side * 16f), y - 7f);
            tail.LineTo(x + (side * 10f), y + 1f);
            tail.LineTo(x + (side * 16f), y + 9f);
            tail.LineTo(x, y + 9f);
            tail.Close();
            canvas.DrawPath(tail, tails);
        }

        var band = new SKRect((Width / 2f) - 82f, y - 11f, (Width / 2f) + 82f, y + 6f);
        using var bandPaint = Art.Draw.Fill(coral);
        canvas.DrawRoundRect(band, 2f, 2f, bandPaint);
        using var stitch = Art.Draw.Stroke(SKColors.White.WithAlpha(200), 0.35f);
        stitch.PathEffect = SKPathEffect.CreateDash([1.2f, 0.9f], 0f);
        canvas.DrawRoundRect(new SKRect(band.Left + 2f, band.Top + 1.6f, band.Right - 2f, band.Bottom - 1.6f), 1.5f, 1.5f, stitch);
        Art.Draw.Text(canvas, text, Width / 2f, y + 0.6f, SampleFonts.SerifBold, 10.5f, SKColors.White, spacing: 0.9f);
    }

    /// <summary>
    /// Lays an almost opaque box over the lower end of the path, then the words, then a flower in
    /// each upper corner. The paragraph's width is the box's less 16, which leaves 8 units on
    /// either side.
    /// </summary>
    private static void Caption(SKCanvas canvas)
    {
        var box = new SKRect(18f, 250f, Width - 18f, 280f);
        using var back = Art.Draw.Fill(Art.Draw.Hex("#fffbe8").WithAlpha(235));
        using var edge = Art.Draw.Stroke(Art.Draw.Hex("#2f7f34"), 0.5f);
        canvas.DrawRoundRect(box, 4f, 4f, back);
        canvas.DrawRoundRect(box, 4f, 4f, edge);
        Art.Draw.Text(canvas, "HOLD YOUR CAMERA OVER THIS PAGE", box.MidX, box.Top + 7.5f, SampleFonts.SansBold, 4f, Art.Draw.Hex("#e0493c"), spacing: 0.5f);
        Art.Draw.Paragraph(canvas, "A little garden grows from the paper: a tree in blossom, a bed of flowers and a signpost. Listen for the birds.", box.Left + 8f, box.Top + 15f, box.Width - 16f, SampleFonts.Serif, 3.9f, Ink, align: SKTextAlign.Center);
        Art.Draw.Flower(canvas, box.Left + 6f, box.Top + 6f, 3.2f, 6, Art.Draw.Hex("#ffd23f"), Art.Draw.Hex("#e0493c"));
        Art.Draw.Flower(canvas, box.Right - 6f, box.Top + 6f, 3.2f, 6, Art.Draw.Hex("#b48cff"), Art.Draw.Hex("#ffd23f"));
    }
}
