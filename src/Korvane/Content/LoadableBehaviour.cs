using System.Globalization;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Content;

/// <summary>
/// An actionable object that must be fetched before it can be shown: load → enable ⇄ disable →
/// unload, with state flags, a progress value and lifecycle events, each of which also runs the
/// definition's actions for its named event. Every kind supplies the five implementation hooks;
/// requests that do not fit the current state are ignored.
/// </summary>
public abstract class LoadableBehaviour : ActionableBehaviour
{
    /// <summary>The integer preference, by scene-object name, that remembers an object was ever enabled.</summary>
    public const string EverEnabledKey = "ever_enabled_{0}";

    // Bumped whenever a load starts, fails or is unloaded, and whenever an enable starts or is
    // undone, so that a sequence whose events' actions changed the state under it stops there.
    private int _loadGeneration;
    private int _enableGeneration;

    // A failed load may have left parts loaded (a group's children); unloading releases them.
    private bool _failedWithParts;

    /// <summary>The reference through which this object was created, whose exposed values feed its actions.</summary>
    public ReferenceDefinition? ReferenceData { get; set; }

    public LoadableEvent OnEnabled { get; } = new();

    public LoadableEvent OnDisabled { get; } = new();

    /// <summary>Raised while the loading flag is still set, before "on_loaded" is handled.</summary>
    public LoadableEvent OnLoaded { get; } = new();

    public LoadableEvent OnLoadFailed { get; } = new();

    public LoadableEvent OnUnloaded { get; } = new();

    /// <summary>Progress of the current load, 0 to 1.</summary>
    public FloatEvent OnLoading { get; } = new();

    /// <summary>The definition as a loadable definition, or none.</summary>
    public LoadableDefinition? LoadData => Data as LoadableDefinition;

    /// <summary>Enabled and visible to the user.</summary>
    public bool IsEnabled { get; protected set; }

    /// <summary>Enabled but moved out of sight.</summary>
    public bool IsHidden { get; protected set; }

    /// <summary>An enable was asked for and waits for loading to finish.</summary>
    public bool IsEnabling { get; protected set; }

    public bool IsDisabling { get; protected set; }

    /// <summary>Enabled at least once since creation or the last <see cref="ResetState"/>.</summary>
    public bool WasEnabled { get; protected set; }

    public bool DidLoadFail { get; protected set; }

    public bool IsLoaded { get; protected set; }

    public bool IsLoading { get; protected set; }

    public float LoadingProgress { get; set; }

    /// <summary>Whether the kind can run at all (a trackable needs its tracker).</summary>
    public virtual bool IsRunning => true;

    /// <summary>Persisted: enabled at least once on this device (the collection screens show it as unlocked).</summary>
    public bool EverEnabled
    {
        get => World.Application.Preferences.GetInt(EverEnabledPreference, 0) == 1;
        set => World.Application.Preferences.SetInt(EverEnabledPreference, value ? 1 : 0);
    }

    private string EverEnabledPreference => string.Format(CultureInfo.InvariantCulture, EverEnabledKey, SceneObject.Name);

    /// <summary>The creation of <see cref="ActionableBehaviour.Create{T}"/>, then the reference.</summary>
    public static T Create<T>(ActionableDefinition? data, Transform? parent, ReferenceDefinition? reference)
        where T : LoadableBehaviour, new()
    {
        var component = Create<T>(data, parent);
        component.ReferenceData = reference;
        return component;
    }

    /// <summary>The loadable vocabulary acts on this object; every other name goes on to the shared one.</summary>
    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        switch (actionName)
        {
            case "enable_instance" or "enable_loadable" or "enable_scene" or "enable_file"
                or "enable_augmentation" or "enable_content" or "enable_trackable" or "enable_target_set":
                EnableInstance();
                break;
            case "disable_instance" or "disable_loadable" or "disable_scene" or "disable_file"
                or "disable_augmentation" or "disable_content" or "disable_trackable" or "disable_target_set":
                DisableInstance();
                break;
            case "load_instance" or "load_loadable" or "load_scene" or "load_file"
                or "load_augmentation" or "load_content" or "load_trackable" or "load_target_set":
                LoadInstance();
                break;
            case "unload_instance" or "unload_loadable" or "unload_scene" or "unload_file"
                or "unload_augmentation" or "unload_content" or "unload_trackable" or "unload_target_set":
                UnloadInstance();
                break;
            default:
                base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
                break;
        }
    }

    /// <summary>Clears every state flag and the progress; the persisted <see cref="EverEnabled"/> stays.</summary>
    public virtual void ResetState()
    {
        IsEnabled = false;
        IsHidden = false;
        IsEnabling = false;
        IsDisabling = false;
        WasEnabled = false;
        DidLoadFail = false;
        IsLoaded = false;
        IsLoading = false;
        LoadingProgress = 0f;
        _failedWithParts = false;
        _loadGeneration++;
        _enableGeneration++;
    }

    /// <summary>Ends a load as failed: error log, <see cref="OnLoadFailed"/>; no named event.</summary>
    public virtual void LoadFailed()
    {
        Log.Error("[LoadableBehaviour] LoadFailed: " + DisplayName);
        _loadGeneration++;
        _enableGeneration++;
        DidLoadFail = true;
        _failedWithParts = true;
        IsLoaded = false;
        IsLoading = false;
        IsEnabled = false;
        IsEnabling = false;
        IsDisabling = false;
        LoadingProgress = 0f;
        OnLoadFailed.Invoke(this);
    }

    /// <summary>Enables, loading first when needed; a hidden object runs the enable sequence again.</summary>
    public virtual void EnableInstance()
    {
        if ((IsEnabled || IsEnabling) && !IsHidden)
        {
            return;
        }

        Log.Info("[LoadableBehaviour] EnableInstance: started " + DisplayName);
        IsDisabling = false;
        IsHidden = false;
        IsEnabling = true;
        if (IsLoaded)
        {
            CompleteLoading();
        }
        else
        {
            LoadInstance();
        }
    }

    /// <summary>Disables; while loading it cancels the pending enable and the load goes on.</summary>
    public virtual void DisableInstance()
    {
        if (IsDisabling || (!IsEnabled && !IsEnabling))
        {
            return;
        }

        Log.Info("[LoadableBehaviour] DisableInstance: started " + DisplayName);
        _enableGeneration++;
        IsEnabled = false;
        IsHidden = false;
        IsEnabling = false;
        IsDisabling = true;
        DisableImplementation();
        OnDisabled.Invoke(this);
        HandleEvent("on_disabled", null);
        if (IsDisabling)
        {
            IsDisabling = false;
            IsEnabled = false;
        }
    }

    public virtual void HideInstance() => IsHidden = true;

    public virtual void LoadInstance()
    {
        if (IsLoading || IsLoaded)
        {
            return;
        }

        Log.Info("[LoadableBehaviour] LoadInstance: started " + DisplayName);
        var generation = ++_loadGeneration;
        _failedWithParts = false;
        IsLoading = true;
        LoadingProgress = 0f;
        OnLoading.Invoke(0f);
        if (IsLoading && generation == _loadGeneration)
        {
            LoadImplementation();
        }
    }

    /// <summary>
    /// Finishes a load (listeners and "on_loaded" actions still see it loading), then finishes a
    /// pending enable. Either half stops when the actions of its events unloaded, reloaded or
    /// disabled the object: the rest would act on a state that no longer holds.
    /// </summary>
    public virtual void CompleteLoading()
    {
        if (IsLoading)
        {
            var generation = _loadGeneration;
            Log.Info("[LoadableBehaviour] Complete Loading: " + DisplayName);
            OnLoaded.Invoke(this);
            HandleEvent("on_loaded", null);
            if (!IsLoading || generation != _loadGeneration)
            {
                return;
            }

            LoadingProgress = 1f;
            IsLoaded = true;
            IsLoading = false;
        }

        if (!IsEnabling || !IsLoaded)
        {
            return;
        }

        Log.Info($"[LoadableBehaviour] Complete Enabling. data: {DisplayName} go: {SceneObject.Name}");
        var enabling = ++_enableGeneration;
        EnableImplementationBefore();
        if (!IsEnabling || enabling != _enableGeneration)
        {
            return;
        }

        IsEnabled = true;
        WasEnabled = true;
        EverEnabled = true;
        IsEnabling = false;
        OnEnabled.Invoke(this);
        HandleEvent("on_enabled", null);
        if (!IsEnabled || !IsLoaded || enabling != _enableGeneration)
        {
            return;
        }

        EnableImplementationAfter();
    }

    /// <summary>Unloads, disabling first; a failed load can be unloaded too, releasing what it did load.</summary>
    public virtual void UnloadInstance()
    {
        if (!IsLoaded && !IsLoading && !_failedWithParts)
        {
            return;
        }

        Log.Info("[LoadableBehaviour] UnloadInstance: started " + DisplayName);
        if (IsEnabled || IsEnabling)
        {
            DisableInstance();

            // The disable's actions may have unloaded it already.
            if (!IsLoaded && !IsLoading && !_failedWithParts)
            {
                return;
            }
        }

        _loadGeneration++;
        _enableGeneration++;
        _failedWithParts = false;
        IsLoading = false;
        UnloadImplementation();
        IsLoaded = false;
        LoadingProgress = 0f;
        OnUnloaded.Invoke(this);
        HandleEvent("on_unloaded", null);
    }

    /// <summary>Unload, load again, then "on_reload".</summary>
    public void ReloadInstance()
    {
        UnloadInstance();
        LoadInstance();
        HandleEvent("on_reload", null);
    }

    /// <summary>Runs at the start of the enable step, before the object counts as enabled.</summary>
    protected abstract void EnableImplementationBefore();

    /// <summary>Runs at the end of the enable step, after the "on_enabled" actions.</summary>
    protected abstract void EnableImplementationAfter();

    /// <summary>Runs at the start of the disable step, before <see cref="OnDisabled"/>.</summary>
    protected abstract void DisableImplementation();

    /// <summary>Starts the real loading; ends with <see cref="CompleteLoading"/> or <see cref="LoadFailed"/>, possibly inside this call.</summary>
    protected abstract void LoadImplementation();

    /// <summary>Releases what loading produced.</summary>
    protected abstract void UnloadImplementation();

    /// <summary>The current load generation, so that a late result of an abandoned load can be recognised and dropped.</summary>
    protected int LoadGeneration => _loadGeneration;

    /// <summary>
    /// Queues the request that does this load: its progress is this loadable's; an error logs
    /// <paramref name="errorLine"/> followed by the error and unloads. A request that outlives the
    /// load it was made for (unloaded, or loaded again) is not heard.
    /// </summary>
    protected void SendLoadRequest<T>(BaseRequest<T> request, Action<T> onLoaded, string errorLine)
    {
        ArgumentNullException.ThrowIfNull(request);
        var generation = _loadGeneration;
        request.RegisterCallbacks(
            onLoad: result =>
            {
                if (generation == _loadGeneration)
                {
                    onLoaded(result);
                }
            },
            onProgress: p =>
            {
                if (generation == _loadGeneration)
                {
                    LoadingProgress = p;
                    OnLoading.Invoke(p);
                }
            },
            onError: error =>
            {
                if (generation == _loadGeneration)
                {
                    Log.Error(errorLine + error);
                    UnloadInstance();
                }
            });
        request.EnqueueSend();
    }
}
