using System.Collections;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// Content made of other content: it builds a child object for each of its definition's content
/// instances, loads, enables, hides and informs them together, and counts as loaded once none of
/// them is still loading. A child that fails to load fails the group.
/// </summary>
public class ContentGroupBehaviour : ContentBehaviour
{
    private readonly List<LoadableBehaviour> _children = [];
    private Routine? _waiting;

    public ContentGroup? GroupData => Data as ContentGroup;

    /// <summary>The child loadables it built, in creation order.</summary>
    public IReadOnlyList<LoadableBehaviour> Children => _children;

    /// <summary>The content creation, then the children, each building its own in turn.</summary>
    public static new T Create<T>(ActionableDefinition? data, Transform? parent, ReferenceDefinition? reference)
        where T : ContentGroupBehaviour, new()
    {
        var group = ContentBehaviour.Create<T>(data, parent, reference);
        group.BuildChildren();
        return group;
    }

    /// <summary>Loads (or unloads) the loadable of every direct child object, in order.</summary>
    public virtual void SetChildrenLoaded(bool load)
    {
        foreach (var child in ChildrenOf<LoadableBehaviour>())
        {
            if (load)
            {
                child.LoadInstance();
            }
            else
            {
                child.UnloadInstance();
            }
        }
    }

    /// <summary>Enables (or disables) the loadable of every direct child object, in order.</summary>
    public virtual void SetChildrenActive(bool active)
    {
        foreach (var child in ChildrenOf<LoadableBehaviour>())
        {
            if (active)
            {
                child.EnableInstance();
            }
            else
            {
                child.DisableInstance();
            }
        }
    }

    public override void HideInstance()
    {
        base.HideInstance();
        foreach (var child in ChildrenOf<ContentBehaviour>())
        {
            child.HideInstance();
        }
    }

    /// <summary>The group's own actions, then every event but the four lifecycle ones passed down to the direct children.</summary>
    public override void HandleEvent(string? eventName, string? eventParameter)
    {
        base.HandleEvent(eventName, eventParameter);
        if (eventName is "on_enabled" or "on_disabled" or "on_loaded" or "on_unloaded")
        {
            return;
        }

        foreach (var child in ChildrenOf<ActionableBehaviour>())
        {
            child.HandleEvent(eventName, eventParameter);
        }
    }

    protected override void LoadImplementation()
    {
        SetChildrenLoaded(true);

        // A child that failed at once has failed the group already.
        if (!IsLoading)
        {
            return;
        }

        StopRoutine(_waiting);
        _waiting = StartRoutine(WaitForChildren(LoadGeneration));
    }

    protected override void UnloadImplementation()
    {
        StopRoutine(_waiting);
        _waiting = null;
        SetChildrenLoaded(false);
    }

    protected override void EnableImplementationBefore() => SetChildrenActive(true);

    protected override void DisableImplementation() => SetChildrenActive(false);

    /// <summary>The loadable child objects' components of a kind, as a copy: switching one may change the others.</summary>
    protected List<T> ChildrenOf<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject is { IsDestroyed: false } o && o.GetComponent<T>() is { } component)
            {
                result.Add(component);
            }
        }

        return result;
    }

    private void BuildChildren()
    {
        foreach (var entry in GroupData?.ContentInstances ?? [])
        {
            var child = entry switch
            {
                AugmentationDefinition augmentation => AugmentationBehaviour.Create(augmentation, Transform, null),
                TemplateDefinition template => TemplateBehaviour.Create(template, Transform, null),
                BundleDefinition bundle => BundleBehaviour.Create(bundle, Transform, null),
                FileDefinition file => FileBehaviour.Create(file, Transform, null),
                ReferenceDefinition reference => FromReference(reference),
                _ => null,
            };
            if (child is null)
            {
                continue;
            }

            _children.Add(child);
            child.OnLoadFailed.AddListener(HandleChildLoadFailed);
        }
    }

    /// <summary>A child for the referenced definition, by the reference's type; other types make none.</summary>
    private LoadableBehaviour? FromReference(ReferenceDefinition reference) => reference.ReferenceType switch
    {
        "Augmentation" when reference.Definition is AugmentationDefinition a => AugmentationBehaviour.Create(a, Transform, reference),
        "Template" when reference.Definition is TemplateDefinition t => TemplateBehaviour.Create(t, Transform, reference),
        "Bundle" when reference.Definition is BundleDefinition b => BundleBehaviour.Create(b, Transform, reference),
        "File" when reference.Definition is FileDefinition f => FileBehaviour.Create(f, Transform, reference),
        _ => null,
    };

    /// <summary>A child's failed load fails the group's load; a group that is not loading has nothing to fail.</summary>
    private void HandleChildLoadFailed(LoadableBehaviour child)
    {
        _ = child;
        if (IsLoading)
        {
            LoadFailed();
        }
    }

    /// <summary>
    /// Once a frame from the frame after the load began: the progress is the sum of the loadable
    /// children's over the count of all direct child objects (a placeholder counts too); the load
    /// completes once none of them is still loading.
    /// </summary>
    private IEnumerator WaitForChildren(int generation)
    {
        while (true)
        {
            yield return null;
            if (!IsLoading || generation != LoadGeneration)
            {
                yield break;
            }

            var sum = 0f;
            var anyLoading = false;
            var count = 0;
            foreach (var child in Transform.Children)
            {
                count++;
                if (child.SceneObject.GetComponent<LoadableBehaviour>() is { } loadable)
                {
                    sum += loadable.LoadingProgress;
                    anyLoading |= loadable.IsLoading;
                }
            }

            LoadingProgress = count == 0 ? 0f : sum / count;
            if (!anyLoading)
            {
                _waiting = null;
                CompleteLoading();
                yield break;
            }

            OnLoading.Invoke(LoadingProgress);
        }
    }
}
