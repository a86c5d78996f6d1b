namespace Korvane.Data;

/// <summary>A definition that can carry actions bound to its events (<see cref="overrides"/>).</summary>
public class ActionableDefinition : BaseDefinition
{
    public List<OverrideDefinition> overrides = [];

    // Made on first read: most definitions never have their vocabulary asked for.
    private List<string>? actionNames;
    private List<string>? eventNames;

    /// <summary>The action names this kind of definition understands; rebuilt on every read.</summary>
        public List<string> actions
    {
        get
        {
            actionNames ??= [];
            actionNames.Clear();
            AddActions(actionNames);
            return actionNames;
        }
    }

    /// <summary>The event names this kind of definition raises; rebuilt on every read.</summary>
    public List<string> events
    {
        get
        {
            eventNames ??= [];
            eventNames.Clear();
            AddEvents(eventNames);
            return eventNames;
        }
    }

    public override bool IsDirty
    {
        get => ReadDirtyState(AnyDirty(overrides));
        set
        {
            WriteDirty(overrides, value);
            SetOwnDirty(value);
        }
    }

    /// <summary>Adds this class's action names after its base's; overrides call the base first.</summary>
    protected virtual void AddActions(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.AddRange(Vocabulary.ActionableActions);
    }

    protected virtual void AddEvents(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.AddRange(Vocabulary.ActionableEvents);
    }
}
