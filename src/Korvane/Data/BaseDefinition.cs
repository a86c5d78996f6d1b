namespace Korvane.Data;

/// <summary>
/// A record of the application data. Field names are the names the data and its tools use; the
/// XML form of every class lives in the tables of the Xml folder.
/// </summary>
public abstract class BaseDefinition
{
    public string? name;
    public string? id;
    public int revision;

    protected bool isDirty;
    protected bool isUpdated;

    private bool isSelected;
    private bool isExpanded;
    private bool isRemoved;

    /// <summary>The display name: <see cref="name"/> when it is not empty, otherwise <see cref="id"/>.</summary>
    public virtual string? Name => string.IsNullOrEmpty(name) ? id : name;

    public virtual int Revision
    {
        get => revision;
        set => revision = value;
    }

    public virtual bool IsSelected
    {
        get => isSelected;
        set => isSelected = value;
    }

    public virtual bool IsExpanded
    {
        get => isExpanded;
        set => isExpanded = value;
    }

    public virtual bool IsRemoved
    {
        get => isRemoved;
        set => isRemoved = value;
    }

    /// <summary>
    /// Changed since the last clean. Writing true on a clean definition raises the revision once.
    /// Reading it on a composite definition may raise the revision too (see
    /// <see cref="ReadDirtyState"/>), so serialisation, logs and displays never read it.
    /// </summary>
    public virtual bool IsDirty
    {
        get => isDirty || IsRemoved;
        set => SetOwnDirty(value);
    }

    public virtual bool IsUpdated
    {
        get => isUpdated;
        set => isUpdated = value;
    }

    /// <summary>The own flag only, for the merge and tests; reading it changes nothing.</summary>
    internal bool OwnDirtyFlag => isDirty;

    public override string ToString() => $"{GetType().Name} {Name}";

    protected void SetOwnDirty(bool value)
    {
        if (value && !isDirty)
        {
            revision++;
        }

        isDirty = value;
    }

    /// <summary>
    /// The read rule of composite definitions: dirty when the own flag is set, when marked removed
    /// or when a part is dirty. A definition found dirty without its own flag gains one revision
    /// and the flag; a clean one has the flag cleared.
    /// </summary>
    protected bool ReadDirtyState(bool anyPartDirty)
    {
        var dirty = isDirty || IsRemoved || anyPartDirty;
        if (dirty && !isDirty)
        {
            revision++;
            isDirty = true;
        }
        else if (!dirty)
        {
            isDirty = false;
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
