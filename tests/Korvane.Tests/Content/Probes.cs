/*
 * Supplies the loadable object and the short definition builders that the content tests share.
 * Actions.Probe builds a definition from On overrides and creates a ProbeBehaviour from it, whose
 * hooks, listeners and "mark" action all append to one Journal. The order of that list is
 * therefore the order in which things happened. Actions other than "mark" pass on to the base
 * class and act as they would on any loadable.
 */
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.Content;

/// <summary>A loadable whose hooks and lifecycle events write to a journal; the action "mark" writes its value there too.</summary>
internal sealed class ProbeBehaviour : LoadableBehaviour
{
    /// <summary>
    /// Subscribing in the constructor puts these listeners ahead of those a test adds later, so the
    /// journal entry is written before a test's listener can change the state.
    /// </summary>
    public ProbeBehaviour()
    {
        // Invariant formatting keeps the text the same under any culture, so tests can compare it
        // literally.
        OnLoading.AddListener(p => Journal.Add(FormattableString.Invariant($"onLoading {p}")));
        // The flags are read while the event is running, which lets a test see the state that
        // listeners are shown.
        OnLoaded.AddListener(l => Journal.Add($"onLoaded loading={l.IsLoading} loaded={l.IsLoaded}"));
        OnEnabled.AddListener(_ => Journal.Add("onEnabled"));
        OnDisabled.AddListener(_ => Journal.Add("onDisabled"));
        OnUnloaded.AddListener(_ => Journal.Add("onUnloaded"));
        OnLoadFailed.AddListener(_ => Journal.Add("onLoadFailed"));
    }

    public List<string> Journal { get; } = [];

    /// <summary>The load finishes inside <see cref="LoadableBehaviour.LoadInstance"/>; otherwise the test finishes it.</summary>
    public bool CompleteAtOnce { get; set; }

    /// <summary>
    /// Starts as a non-null definition, so a null found later shows that Awake ran before the data
    /// was set, not that Awake did not run.
    /// </summary>
    public ActionableDefinition? DataAtAwake { get; private set; } = new LoadableDefinition();

    public List<(string? Action, string? Target, string? Property, string? Value, object? Object)> Applied { get; } = [];

    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        Applied.Add((actionName, targetName, propertyName, propertyValue, objectValue));
        // "mark" ends here without reaching the base class, so it has no effect beyond the journal
        // and the Applied list.
        if (actionName == "mark")
        {
            Journal.Add("mark " + propertyValue);
            return;
        }

        base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
    }

    protected override void Awake() => DataAtAwake = Data;

    protected override void LoadImplementation()
    {
        Journal.Add("LoadImplementation");
        if (CompleteAtOnce)
        {
            // Completes the load from inside the hook, so the caller of LoadInstance gets back an
            // object that is already loaded.
            CompleteLoading();
        }
    }

    protected override void UnloadImplementation() => Journal.Add("UnloadImplementation");

    protected override void EnableImplementationBefore() => Journal.Add("EnableBefore");

    protected override void EnableImplementationAfter() => Journal.Add("EnableAfter");

    protected override void DisableImplementation() => Journal.Add("DisableImplementation");
}

/// <summary>Definitions with actions, written briefly.</summary>
internal static class Actions
{
    public static OverrideDefinition On(string eventName, string action, string value = "", float delay = 0f, string parameter = "", string target = "", string property = "") =>
        new()
        {
            EventName = eventName,
            ActionName = action,
            PropertyValue = value,
            Delay = delay,
            EventParameter = parameter,
            TargetName = target,
            PropertyName = property,
        };

    public static LoadableDefinition Loadable(string name, params OverrideDefinition[] overrides)
    {
        // The Id is the name in lower case: "Dragon" gets "dragon".
        var definition = new LoadableDefinition { Name = name, Id = name.ToLowerInvariant() };
        definition.Overrides.AddRange(overrides);
        return definition;
    }

    public static ProbeBehaviour Probe(string name = "Probe", params OverrideDefinition[] overrides) =>
        ActionableBehaviour.Create<ProbeBehaviour>(Loadable(name, overrides), null);
}
