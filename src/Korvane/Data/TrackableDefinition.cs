/*
 * Holds the timing and damping settings of trackables such as TargetDefinition, and appends the
 * trackable action and event names after those the base class has already added.
 */
namespace Korvane.Data;

/// <summary>Anything the AR tracker can follow.</summary>
public class TrackableDefinition : LoadableDefinition
{
    public float GracePeriod = 0.3f;
    public float TrackingDamping;
    public float PositionDamping;
    public float RotationDamping;

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.TrackableActions);
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.TrackableEvents);
    }
}
