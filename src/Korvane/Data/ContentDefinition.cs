namespace Korvane.Data;

/// <summary>The base of content: what augmentations are made of.</summary>
public class ContentDefinition : LoadableDefinition
{
    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.ContentActions);
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.ContentEvents);
    }
}
