namespace Korvane.Data;

/// <summary>A definition that can carry actions bound to its events (<see cref="Overrides"/>).</summary>
public class ActionableDefinition : BaseDefinition
{
    public List<OverrideDefinition> Overrides = [];

    // Made on first read: most definitions never have their vocabulary asked for.
    private List<string>? _actionNames;
    private List<string>? _eventNames;

    /// <summary>The action names this kind of definition understands; rebuilt on every read.</summary>
        public List<string> Actions
    {
        get
        {
            _actionNames ??= [];
            _actionNames.Clear();
            AddActions(_actionNames);
            return _actionNames;
        }
    }

    /// <summary>The event names this kind of definition raises; rebuilt on every read.</summary>
    public List<string> Events
    {
        get
        {
            _eventNames ??= [];
            _eventNames.Clear();
            AddEvents(_eventNames);
            return _eventNames;
        }
    }

    public override bool IsDirty
    {
        get => ReadDirtyState(AnyDirty(Overrides));
        set
        {
            WriteDirty(Overrides, value);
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
