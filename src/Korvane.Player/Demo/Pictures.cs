using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Demo;

/// <summary>Pictures the demonstration paints in code: the model's skin, its contact shadow and the camera's view of a desk.</summary>
internal static class Pictures
{
    private static readonly Vector3 Teal = Rgb(0x19, 0xc3, 0xb1);
    private static readonly Vector3 Violet = Rgb(0x7b, 0x5c, 0xff);
    private static readonly Vector3 Coral = Rgb(0xff, 0x7a, 0x59);

    /// <summary>Bands of teal, violet and coral along the knot with fine pinstripes round the tube.</summary>
    public static Texture2D KnotSkin(int width = 512, int height = 128)
    {
        var t = new Texture2D(width, height, "Knot Skin");
        var px = t.Pixels;
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var phase = u * 3f;
                var band = (int)MathF.Floor(phase) % 3;
                var f = Smooth(phase - MathF.Floor(phase));
                Vector3[] ring = [Teal, Violet, Coral];
                var colour = Vector3.Lerp(ring[band], ring[(band + 1) % 3], f);
                var stripe = MathF.Pow(MathF.Abs(MathF.Sin(u * MathF.PI * 24f)), 60f);
                var groove = 0.88f + (0.12f * MathF.Cos(v * MathF.Tau * 2f));
                colour = Vector3.Lerp(colour * groove, Vector3.One, stripe * 0.55f);
                Put(px, ((y * width) + x) * 4, colour, 1f);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A soft round shadow, dark in the middle and fading to nothing at the edge.</summary>
    public static Texture2D ContactShadow(int size = 128)
    {
        var t = new Texture2D(size, size, "Contact Shadow") { WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f) / size, new Vector2(0.5f)) * 2f;
                var a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.8f) * 0.55f;
                Put(px, ((y * size) + x) * 4, new Vector3(0.05f, 0.04f, 0.06f), a);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// What the device camera would see: a wooden desk with a printed card lying on it (the card
    /// centred on the world origin, its long side along x), a wall behind with out-of-focus lights.
    /// Each pixel's ray from <paramref name="camera"/> meets the desk where the content stands on it,
    /// so the printed card sits under the model in perspective.
    /// </summary>
    public static Texture2D DeskView(Camera camera, int width, int height, Vector2 cardSize)
    {
        var t = new Texture2D(width, height, "Camera Picture") { WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = (float)width / height;
        const float DeskBackEdge = 2.2f;
        Parallel.For(0, height, y =>
        {
            var ny = 1f - ((y + 0.5f) / height * 2f);
            for (var x = 0; x < width; x++)
            {
                var nx = ((x + 0.5f) / width * 2f) - 1f;
                var dir = Vector3.Normalize(forward + (right * nx * tanHalf * aspect) + (up * ny * tanHalf));
                Vector3 colour;
                if (dir.Y < -1e-4f && (-eye.Y / dir.Y) is var s && eye.Z + (dir.Z * s) < DeskBackEdge)
                {
                    var hit = eye + (dir * s);
                    colour = Desk(hit.X, hit.Z, s);
                    colour = Card(colour, hit.X, hit.Z, cardSize);
                    colour *= 1f - (0.35f * Smooth(Math.Clamp((hit.Z - 1.2f) / 1.0f, 0f, 1f)));
                }
                else
                {
                    colour = Wall(nx, ny);
                }

                // A little lens fall-off and sensor grain, as a real camera picture has.
                var vignette = 1f - (0.28f * MathF.Pow((nx * nx * 0.6f) + (ny * ny * 0.9f), 1.2f));
                var grain = (Hash(x, y) - 0.5f) * 0.025f;
                Put(px, ((y * width) + x) * 4, (colour * vignette) + new Vector3(grain), 1f);
            }
        });

        t.Apply();
        return t;
    }

    private static Vector3 Desk(float x, float z, float distance)
    {
        // Oak planks 0.18 m wide running away from the viewer, with grain and a soft overhead light.
        var plank = MathF.Floor((x + 5f) / 0.18f);
        var shade = 0.9f + (0.1f * (Hash((int)plank, 7) - 0.5f) * 2f);
        var local = ((x + 5f) / 0.18f) - plank;
        var grain = MathF.Sin((local * 38f) + (Noise(z * 1.3f, plank) * 9f) + (Noise(z * 6f, plank + 11f) * 1.5f));
        var fine = Noise((local * 120f) + (z * 3f), plank + 3f);
        var wood = Vector3.Lerp(Rgb(0x9a, 0x6b, 0x43), Rgb(0xc4, 0x92, 0x62), 0.55f + (0.18f * grain) + (0.2f * fine));
        var seam = Smooth(Math.Clamp(MathF.Abs(((x + 5f) / 0.18f) - plank - 0.5f) * 2f - 0.96f, 0f, 1f) * 25f);
        wood *= shade * (1f - (0.45f * seam));
        var light = 0.75f + (0.35f * MathF.Exp(-((x * x) + ((z - 0.3f) * (z - 0.3f))) * 0.9f));
        var haze = Math.Clamp((distance - 1f) * 0.12f, 0f, 0.25f);
        return Vector3.Lerp(wood * light, Rgb(0xb8, 0xa9, 0x98), haze);
    }

    private static Vector3 Card(Vector3 desk, float x, float z, Vector2 size)
    {
        var hx = size.X / 2f;
        var hz = size.Y / 2f;
        var shadow = Edge(MathF.Max(MathF.Abs(x - 0.012f) - hx, MathF.Abs(z + 0.012f) - hz), 0.025f);
        var under = desk * (1f - (0.35f * shadow));
        var inside = Edge(MathF.Max(MathF.Abs(x) - hx, MathF.Abs(z) - hz), 0.002f);
        if (inside <= 0f)
        {
            return under;
        }

        // The print: warm white paper, a deep teal field with a pale ring where the model stands,
        // and a row of colour marks along the near edge.
        var paper = Rgb(0xf4, 0xf1, 0xea);
        var ink = paper;
        var margin = 0.018f;
        if (MathF.Abs(x) < hx - margin && MathF.Abs(z) < hz - margin)
        {
            var r = MathF.Sqrt((x * x) + (z * z));
            ink = Vector3.Lerp(Rgb(0x0f, 0x4c, 0x5c), Rgb(0x17, 0x7e, 0x89), Math.Clamp(0.5f + (z / size.Y), 0f, 1f));
            var ring = Edge(MathF.Abs(r - 0.105f) - 0.006f, 0.002f);
            ink = Vector3.Lerp(ink, Rgb(0xe8, 0xf6, 0xf3), ring * 0.9f);
            var dots = MathF.Sin(x * 220f) * MathF.Sin(z * 220f);
            ink *= 0.96f + (0.04f * dots);
        }

        var markRow = -hz + (margin * 0.5f);
        if (MathF.Abs(z - markRow) < margin * 0.35f && MathF.Abs(x) < hx * 0.6f)
        {
            Vector3[] marks = [Rgb(0xe6, 0x39, 0x46), Rgb(0xf4, 0xa2, 0x61), Rgb(0x2a, 0x9d, 0x8f), Rgb(0x26, 0x46, 0x53)];
            ink = marks[(int)MathF.Floor(((x / (hx * 1.2f)) + 0.5f) * 8f) & 3];
        }

        return Vector3.Lerp(under, ink * 1.04f, inside);
    }

    private static Vector3 Wall(float nx, float ny)
    {
        var colour = Vector3.Lerp(Rgb(0x5d, 0x63, 0x6e), Rgb(0x8d, 0x8f, 0x94), Math.Clamp(0.5f + (ny * 0.6f), 0f, 1f));

        // Out-of-focus lamps and a window glow far behind the desk.
        (float X, float Y, float R, Vector3 C)[] lights =
        [
            (-0.62f, 0.72f, 0.13f, Rgb(0xff, 0xd2, 0x8a)),
            (-0.35f, 0.85f, 0.07f, Rgb(0xff, 0xe6, 0xb3)),
            (0.55f, 0.78f, 0.16f, Rgb(0xa8, 0xd8, 0xff)),
            (0.82f, 0.6f, 0.09f, Rgb(0xff, 0xc0, 0x9e)),
            (0.12f, 0.92f, 0.05f, Rgb(0xff, 0xf0, 0xd0)),
        ];
        foreach (var (x, y, r, c) in lights)
        {
            var d = MathF.Sqrt(((nx - x) * (nx - x) * 3.1f) + ((ny - y) * (ny - y)));
            colour = Vector3.Lerp(colour, c, Edge(d - r, r * 0.35f) * 0.55f);
        }

        return colour;
    }

    private static float Edge(float signedDistance, float softness) => Math.Clamp(0.5f - (signedDistance / softness), 0f, 1f);

    private static float Smooth(float x) => x * x * (3f - (2f * x));

    private static float Hash(int x, int y)
    {
        var h = unchecked((uint)((x * 374761393) + (y * 668265263)));
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static float Noise(float x, float seed)
    {
        var i = (int)MathF.Floor(x);
        var f = x - i;
        return float.Lerp(Hash(i, (int)seed), Hash(i + 1, (int)seed), Smooth(f)) - 0.5f;
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static void Put(byte[] px, int i, Vector3 c, float a)
    {
        px[i] = Color.ToByte(c.X);
        px[i + 1] = Color.ToByte(c.Y);
        px[i + 2] = Color.ToByte(c.Z);
        px[i + 3] = Color.ToByte(a);
    }
}
