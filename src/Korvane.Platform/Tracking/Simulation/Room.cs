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

    private readonly DeviceWorld _world;
    private readonly Dictionary<Texture2D, MipPicture> _mips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, (DatasetTarget Target, TrackingDataset Dataset)> _fromDatasets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MipPicture?> _datasetPictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<RoomSurface>> _printsByTarget = new(StringComparer.Ordinal);
    private readonly List<RoomSurface> _surfaces = [];

    public Room(DeviceWorld world)
    {
        _world = world;
        Build();
    }

    public IReadOnlyList<RoomSurface> Surfaces => _surfaces;

    /// <summary>Grows whenever the surfaces change.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<RoomSurface> PrintsOf(string target) => _printsByTarget.TryGetValue(target, out var list) ? list : NoPrints;

    public bool IsMarker(string target) => _world.Prints.Any(p => p.Target == target && !p.Marker.IsNone);

    public void AddDataset(TrackingDataset dataset)
    {
        var changed = false;
        foreach (var target in dataset.Targets)
        {
            // The first dataset of a target gives its prints their size and picture, until it is
            // unloaded: then the next one to hold the target (a rebuilt copy, say) gives them anew.
            var known = _fromDatasets.TryGetValue(target.Name, out var had);
            if ((!known || (!had.Dataset.IsLoaded && !ReferenceEquals(had.Dataset, dataset))) && _world.Prints.Any(p => p.Target == target.Name))
            {
                _fromDatasets[target.Name] = (target, dataset);
                _datasetPictures.Remove(target.Name);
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
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var surface = _surfaces[i];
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
        _surfaces.Clear();
        _printsByTarget.Clear();
        foreach (var plane in _world.Planes)
        {
            _surfaces.Add(new RoomSurface(plane.Name, SurfaceKind.Plane, plane.Pose, plane.Size, plane.Color, Mip(plane.Texture), plane.Tile));
        }

        foreach (var picture in _world.Pictures)
        {
            _surfaces.Add(new RoomSurface(picture.Name, SurfaceKind.Picture, picture.Pose, picture.Size, picture.Color, Mip(picture.Texture), Vector2.One));
        }

        foreach (var print in _world.Prints)
        {
            _fromDatasets.TryGetValue(print.Target, out var known);
            var size = print.Size ?? (known.Target is { } t ? new Vector2(t.Width, t.Height) : null);
            if (size is not { } printed)
            {
                continue;
            }

            var picture = print.Picture is not null ? Mip(print.Picture) : known.Target is not null ? DatasetPicture(known.Target, known.Dataset) : null;
            var surface = new RoomSurface($"print of {print.Target}", SurfaceKind.Print, print.Pose, printed, Color.White, picture, Vector2.One) { Print = print };
            _surfaces.Add(surface);
            if (!_printsByTarget.TryGetValue(print.Target, out var list))
            {
                _printsByTarget[print.Target] = list = [];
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

        if (!_mips.TryGetValue(picture, out var mip))
        {
            _mips[picture] = mip = new MipPicture(picture);
        }

        return mip;
    }

    private MipPicture? DatasetPicture(DatasetTarget target, TrackingDataset dataset)
    {
        if (!_datasetPictures.TryGetValue(target.Name, out var mip))
        {
            var picture = dataset.LoadPicture(target, out var error);
            if (picture is null)
            {
                Log.Warning($"[SimulatedDevice] The print of {target.Name} stays blank: {error}");
            }

            _datasetPictures[target.Name] = mip = picture is null ? null : new MipPicture(picture);
        }

        return mip;
    }
}
