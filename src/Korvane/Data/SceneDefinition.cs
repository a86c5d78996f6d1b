/*
 * Extends a loadable definition with a scene's descriptive fields and image file, and appends the
 * scene actions to the inherited ones.
 */
namespace Korvane.Data;

/// <summary>A scene: target sets and augmentations shown together.</summary>
public class SceneDefinition : LoadableDefinition
{
    public string? Description = string.Empty;
    public string? Group = string.Empty;
    public bool ShowInTrovary;
    public FileDefinition? ImageFile = new();

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.SceneActions);
    }
}
