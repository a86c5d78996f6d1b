using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// What a picture renderer other than the CPU one draws: the room's rectangles (with their pictures
/// and halved copies), its lights and the colour where nothing is seen. <see cref="Version"/> grows
/// whenever the rectangles change (a dataset brought a print's size or picture).
/// </summary>
public sealed class RoomScene
{
    private readonly Room room;
    private readonly DeviceWorld world;

    internal RoomScene(Room room, DeviceWorld world)
    {
        this.room = room;
        this.world = world;
    }

    public IReadOnlyList<RoomSurface> Surfaces => room.Surfaces;

    public int Version => room.Version;

    public IReadOnlyList<RoomLight> Lights => world.Lights;

    public Color Background => world.Background;
}
