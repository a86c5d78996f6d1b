namespace Korvane.Data;

/// <summary>A definition whose runtime object is loaded, enabled, disabled and unloaded.</summary>
public class LoadableDefinition : ActionableDefinition
{
    public bool LoadOnStartup;
    public bool EnableOnStartup;

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.LoadableActions);
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.LoadableEvents);
    }
}
