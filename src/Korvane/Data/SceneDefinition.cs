namespace Korvane.Data;

/// <summary>A scene: target sets and augmentations shown together.</summary>
public class SceneDefinition : LoadableDefinition
{
    public string? description = string.Empty;
    public string? group = string.Empty;
    public bool showInTrovary;
    public FileDefinition? imageFile = new();

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.SceneActions);
    }
}
