using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// The surfaces of a device world. A print becomes a surface once its size is known (given in the
/// world, or from a loaded dataset with its target) and shows its picture once one is known; until
/// then it is blank paper.
/// </summary>
internal sealed class Room
{
    private static readonly IReadOnlyList<RoomSurface> NoPrints = [];

    private readonly DeviceWorld world;
    private readonly Dictionary<Texture2D, MipPicture> mips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, (DatasetTarget Target, TrackingDataset Dataset)> fromDatasets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MipPicture?> datasetPictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<RoomSurface>> printsByTarget = new(StringComparer.Ordinal);
    private readonly List<RoomSurface> surfaces = [];

    public Room(DeviceWorld world)
    {
        this.world = world;
        Build();
    }

    public IReadOnlyList<RoomSurface> Surfaces => surfaces;

    /// <summary>Grows whenever the surfaces change.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<RoomSurface> PrintsOf(string target) => printsByTarget.TryGetValue(target, out var list) ? list : NoPrints;

    public bool IsMarker(string target) => world.Prints.Any(p => p.Target == target && !p.Marker.IsNone);

    public void AddDataset(TrackingDataset dataset)
    {
        var changed = false;
        foreach (var target in dataset.Targets)
        {
            // The first dataset of a target gives its prints their size and picture, until it is
            // unloaded: then the next one to hold the target (a rebuilt copy, say) gives them anew.
            var known = fromDatasets.TryGetValue(target.Name, out var had);
            if ((!known || (!had.Dataset.IsLoaded && !ReferenceEquals(had.Dataset, dataset))) && world.Prints.Any(p => p.Target == target.Name))
            {
                fromDatasets[target.Name] = (target, dataset);
                datasetPictures.Remove(target.Name);
                changed = true;
            }
        }

        if (changed)
        {
            Build();
        }
    }

    /// <summary>
    /// The nearest surface along a ray, and how far along the direction it lies. Where a sheet lies
    /// on a surface, the sheet is answered when <paramref name="sheetsOnTop"/>, else what it lies on.
    /// </summary>
    public RoomSurface? Cast(Vector3 origin, Vector3 direction, out float distance, bool sheetsOnTop = true)
    {
        RoomSurface? best = null;
        distance = float.PositiveInfinity;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (surface.Intersect(origin, direction, out var t) && (t < distance * (1f - 1e-4f) || (t <= distance * (1f + 1e-4f) && best is not null && (surface.Kind > best.Kind) == sheetsOnTop)))
            {
                best = surface;
                distance = t;
            }
        }

        return best;
    }

    private void Build()
    {
        surfaces.Clear();
        printsByTarget.Clear();
        foreach (var plane in world.Planes)
        {
            surfaces.Add(new RoomSurface(plane.Name, SurfaceKind.Plane, plane.Pose, plane.Size, plane.Color, Mip(plane.Texture), plane.Tile));
        }

        foreach (var picture in world.Pictures)
        {
            surfaces.Add(new RoomSurface(picture.Name, SurfaceKind.Picture, picture.Pose, picture.Size, picture.Color, Mip(picture.Texture), Vector2.One));
        }

        foreach (var print in world.Prints)
        {
            fromDatasets.TryGetValue(print.Target, out var known);
            var size = print.Size ?? (known.Target is { } t ? new Vector2(t.Width, t.Height) : null);
            if (size is not { } printed)
            {
                continue;
            }

            var picture = print.Picture is not null ? Mip(print.Picture) : known.Target is not null ? DatasetPicture(known.Target, known.Dataset) : null;
            var surface = new RoomSurface($"print of {print.Target}", SurfaceKind.Print, print.Pose, printed, Color.White, picture, Vector2.One) { Print = print };
            surfaces.Add(surface);
            if (!printsByTarget.TryGetValue(print.Target, out var list))
            {
                printsByTarget[print.Target] = list = [];
            }

            list.Add(surface);
        }

        Version++;
    }

    private MipPicture? Mip(Texture2D? picture)
    {
        if (picture is null)
        {
            return null;
        }

        if (!mips.TryGetValue(picture, out var mip))
        {
            mips[picture] = mip = new MipPicture(picture);
        }

        return mip;
    }

    private MipPicture? DatasetPicture(DatasetTarget target, TrackingDataset dataset)
    {
        if (!datasetPictures.TryGetValue(target.Name, out var mip))
        {
            var picture = dataset.LoadPicture(target, out var error);
            if (picture is null)
            {
                Log.Warning($"[SimulatedDevice] The print of {target.Name} stays blank: {error}");
            }

            datasetPictures[target.Name] = mip = picture is null ? null : new MipPicture(picture);
        }

        return mip;
    }
}
