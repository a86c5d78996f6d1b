namespace Korvane.Data;

/// <summary>
/// A record of the application data. Field names are the names the data and its tools use, first
/// letter raised; the XML form of every class lives in the tables of the Xml folder.
/// </summary>
public abstract class BaseDefinition
{
    public string? Name;
    public string? Id;
    private int _revision;

    private bool _isDirty;
    private bool _isUpdated;

    private bool _isSelected;
    private bool _isExpanded;
    private bool _isRemoved;

    /// <summary>The display name: <see cref="Name"/> when it is not empty, otherwise <see cref="Id"/>.</summary>
    public virtual string? DisplayName => string.IsNullOrEmpty(Name) ? Id : Name;

    public virtual int Revision
    {
        get => _revision;
        set => _revision = value;
    }

    public virtual bool IsSelected
    {
        get => _isSelected;
        set => _isSelected = value;
    }

    public virtual bool IsExpanded
    {
        get => _isExpanded;
        set => _isExpanded = value;
    }

    public virtual bool IsRemoved
    {
        get => _isRemoved;
        set => _isRemoved = value;
    }

    /// <summary>
    /// Changed since the last clean. Writing true on a clean definition raises the revision once.
    /// Reading it on a composite definition may raise the revision too (see
    /// <see cref="ReadDirtyState"/>), so serialisation, logs and displays never read it.
    /// </summary>
    public virtual bool IsDirty
    {
        get => _isDirty || IsRemoved;
        set => SetOwnDirty(value);
    }

    public virtual bool IsUpdated
    {
        get => _isUpdated;
        set => _isUpdated = value;
    }

    /// <summary>The own flag only, for the merge and tests; reading it changes nothing.</summary>
    internal bool OwnDirtyFlag => _isDirty;

    public override string ToString() => $"{GetType().Name} {DisplayName}";

    protected void SetOwnDirty(bool value)
    {
        if (value && !_isDirty)
        {
            _revision++;
        }

        _isDirty = value;
    }

    /// <summary>
    /// The read rule of composite definitions: dirty when the own flag is set, when marked removed
    /// or when a part is dirty. A definition found dirty without its own flag gains one revision
    /// and the flag; a clean one has the flag cleared.
    /// </summary>
    protected bool ReadDirtyState(bool anyPartDirty)
    {
        var dirty = _isDirty || IsRemoved || anyPartDirty;
        if (dirty && !_isDirty)
        {
            _revision++;
            _isDirty = true;
        }
        else if (!dirty)
        {
            _isDirty = false;
        }

        return dirty;
    }

    /// <summary>True when any item reads dirty; every item is read, since reading has effects.</summary>
    protected static bool AnyDirty<T>(IEnumerable<T?>? items)
        where T : BaseDefinition
    {
        var any = false;
        if (items is null)
        {
            return false;
        }

        foreach (var item in items)
        {
            if (item is not null && item.IsDirty)
            {
                any = true;
            }
        }

        return any;
    }

    protected static void WriteDirty<T>(IEnumerable<T?>? items, bool value)
        where T : BaseDefinition
    {
        if (items is null)
        {
            return;
        }

        foreach (var item in items)
        {
            if (item is not null)
            {
                item.IsDirty = value;
            }
        }
    }
}
