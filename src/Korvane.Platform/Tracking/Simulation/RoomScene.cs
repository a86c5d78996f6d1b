using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// What a picture renderer other than the CPU one draws: the room's rectangles (with their pictures
/// and halved copies), its lights and the colour where nothing is seen. <see cref="Version"/> grows
/// whenever the rectangles change (a dataset brought a print's size or picture).
/// </summary>
public sealed class RoomScene
{
    private readonly Room _room;
    private readonly DeviceWorld _world;

    internal RoomScene(Room room, DeviceWorld world)
    {
        _room = room;
        _world = world;
    }

    public IReadOnlyList<RoomSurface> Surfaces => _room.Surfaces;

    public int Version => _room.Version;

    public IReadOnlyList<RoomLight> Lights => _world.Lights;

    public Color Background => _world.Background;
}
