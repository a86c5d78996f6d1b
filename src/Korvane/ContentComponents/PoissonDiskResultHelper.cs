using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.ContentComponents;

/// <summary>
/// An authoring tool: releasing space runs <see cref="PoissonDiskGenerator"/> with its settings
/// and paints the points into a texture (white at a point, fading to black a minimum distance
/// away), written as "FurTexture.png" in the application's own data folder.
/// </summary>
public sealed class PoissonDiskResultHelper : Component
{
    public const string Prompt = "Press space to generate samples.";
    public const string FileName = "FurTexture.png";

    public float MinDistance { get; set; } = 5f;

    public int K { get; set; } = 30;

    /// <summary>Side of the square in points, and of the texture in pixels.</summary>
    public int SampleRange { get; set; } = 256;

    public int SampleCount { get; private set; }

    public IReadOnlyList<Vector2> Result { get; private set; } = [];

    public Texture2D? Texture { get; private set; }

    /// <summary>Where the last texture was written (null before).</summary>
    public string? WrittenTo { get; private set; }

    protected override void Update()
    {
        DebugDraw.For(World).Label(Vector2.Zero, Prompt, Color.White);
        if (World.Input.GetKeyUp(Key.Space))
        {
            Generate();
        }
    }

    /// <summary>What releasing space does.</summary>
    public void Generate()
    {
        PoissonDiskGenerator.MinDist = MinDistance;
        PoissonDiskGenerator.K = K;
        PoissonDiskGenerator.SampleRange = SampleRange;
        var points = PoissonDiskGenerator.Generate();
        Result = points is null ? [] : [.. points];
        SampleCount = Result.Count;
        if (Result.Count == 0)
        {
            // Nothing to paint: the texture there was stays as it is.
            return;
        }

        if (Texture is null || Texture.Width != SampleRange)
        {
            Texture = new Texture2D(SampleRange, SampleRange, "FurTexture");
        }

        Texture.Fill(Color.White);
        Paint(Texture, Result, MinDistance);
        Texture.Apply();

        // The application's own data folder (the built-in one is read-only).
        var path = Path.Combine(World.Application.Folders.PersistentDataPath, FileName);
        try
        {
            Directory.CreateDirectory(World.Application.Folders.PersistentDataPath);
            AtomicFile.WriteAllBytes(path, PictureEncoder.EncodePng(Texture));
            WrittenTo = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[PoissonDiskResultHelper] {FileName} could not be written: {e.Message}");
        }
    }

    // Grey (minDistance − h) / minDistance by the distance h to the nearest point; buckets a
    // minimum distance wide, since a point further away than that paints black anyway.
    private static void Paint(Texture2D texture, IReadOnlyList<Vector2> points, float minDistance)
    {
        var side = texture.Width;
        var buckets = Math.Max(1, (int)MathF.Ceiling(side / minDistance));
        var grid = new List<Vector2>?[buckets * buckets];
        foreach (var p in points)
        {
            var bx = Math.Clamp((int)(p.X / minDistance), 0, buckets - 1);
            var by = Math.Clamp((int)(p.Y / minDistance), 0, buckets - 1);
            (grid[(by * buckets) + bx] ??= []).Add(p);
        }

        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var here = new Vector2(x, y);
                var nearest = float.PositiveInfinity;
                var bx = Math.Clamp((int)(x / minDistance), 0, buckets - 1);
                var by = Math.Clamp((int)(y / minDistance), 0, buckets - 1);
                for (var j = Math.Max(0, by - 1); j <= Math.Min(buckets - 1, by + 1); j++)
                {
                    for (var i = Math.Max(0, bx - 1); i <= Math.Min(buckets - 1, bx + 1); i++)
                    {
                        foreach (var p in grid[(j * buckets) + i] ?? [])
                        {
                            nearest = MathF.Min(nearest, Vector2.Distance(here, p));
                        }
                    }
                }

                var grey = Math.Clamp((minDistance - nearest) / minDistance, 0f, 1f);
                texture.SetPixel(x, y, new Color(grey, grey, grey, 1f));
            }
        }
    }
}
