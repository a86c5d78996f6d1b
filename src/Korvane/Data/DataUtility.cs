using System.Globalization;
using Korvane.Engine;

namespace Korvane.Data;

/// <summary>
/// Operations on the application data and its lists: the set-up that runs whenever data is made
/// or read, the merge of an edited copy into the published one, unique ids and names, look-ups.
/// </summary>
public static class DataUtility
{
    private const string AttachAugmentation = "attach_augmentation";

    // ---- run-time set-up ----

    /// <summary>
    /// Turns content attached to targets into augmentations bound by overrides, resolves references
    /// and completes the exposed-parameter values of references. Nothing happens for no data.
    /// </summary>
    public static void SetupData(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        foreach (var collection in data.collections ?? [])
        {
            foreach (var target in collection?.targets ?? [])
            {
                if (target is not null)
                {
                    ConvertTargetContent(data, target);
                }
            }
        }

        SetupReferences(data);
        SetupExposedParameters(data);
        data.ClearOwnDirty();
    }

    public static void SetupReferences(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        foreach (var scene in data.scenes ?? [])
        {
            SetupReferencesForActionable(data, scene);
        }

        foreach (var collection in data.collections ?? [])
        {
            SetupReferencesForActionable(data, collection);
            foreach (var target in collection?.targets ?? [])
            {
                SetupReferencesForActionable(data, target);
            }
        }

        foreach (var augmentation in data.augmentations ?? [])
        {
            SetupGroupReferences(data, augmentation);
        }

        foreach (var template in data.templates ?? [])
        {
            SetupGroupReferences(data, template);
        }

        foreach (var bundle in data.bundles ?? [])
        {
            SetupReferencesForActionable(data, bundle);
        }

        foreach (var file in data.files ?? [])
        {
            SetupReferencesForActionable(data, file);
        }

        foreach (var message in data.messages ?? [])
        {
            SetupReferencesForActionable(data, message);
        }

        foreach (var link in data.links ?? [])
        {
            SetupReferencesForActionable(data, link);
        }
    }

    public static void SetupReferencesForActionable(AppData? data, ActionableDefinition? actionable)
    {
        if (data is null || actionable is null)
        {
            return;
        }

        foreach (var oride in actionable.overrides ?? [])
        {
            foreach (var parameter in oride?.parameters ?? [])
            {
                if (parameter is null)
                {
                    continue;
                }

                parameter.oride = oride;
                if (string.IsNullOrEmpty(parameter.property))
                {
                    parameter.property = parameter.name;
                }
            }
        }

        if (actionable is ReferenceDefinition { referenceType: not null } reference)
        {
            _ = reference.referenceType switch
            {
                "Augmentation" => FindReference(reference, data.augmentations),
                "Template" => FindReference(reference, data.templates),
                "Bundle" => FindReference(reference, data.bundles),
                "File" => FindReference(reference, data.files),
                _ => false,
            };
        }
    }

    /// <summary>Points the reference at the first item whose id is its <c>referenceId</c>; false when there is none.</summary>
    public static bool FindReference<T>(ReferenceDefinition? reference, IEnumerable<T>? list)
        where T : LoadableDefinition
    {
        if (reference is null || string.IsNullOrEmpty(reference.referenceId) || list is null)
        {
            return false;
        }

        var found = GetDefinitionById(reference.referenceId, list);
        if (found is null)
        {
            return false;
        }

        reference.definition = found;
        return true;
    }

    public static void SetupExposedParameters(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        foreach (var group in ((IEnumerable<ContentGroup?>?)data.augmentations ?? []).Concat(data.templates ?? []))
        {
            foreach (var instance in group?.contentInstances ?? [])
            {
                if (instance is ReferenceDefinition reference)
                {
                    SetupExposedParametersForReference(reference);
                }
            }
        }
    }

    public static void SetupExposedParametersForReference(ReferenceDefinition? reference)
    {
        if (reference is null)
        {
            return;
        }

        reference.parameters ??= [];
        CheckDefinitionForExposedParameters(reference, reference.definition);
        if (reference.definition is ContentGroup group)
        {
            foreach (var instance in group.contentInstances ?? [])
            {
                CheckDefinitionForExposedParameters(reference, instance);
            }
        }

        if (reference.parameters.RemoveAll(p => p is null || p.parameter is null) > 0)
        {
            reference.IsDirty = true;
        }
    }

    public static void CheckDefinitionForExposedParameters(ReferenceDefinition? reference, ActionableDefinition? definition)
    {
        if (reference is null || definition is null)
        {
            return;
        }

        reference.parameters ??= [];
        foreach (var oride in definition.overrides ?? [])
        {
            foreach (var parameter in oride?.parameters ?? [])
            {
                if (oride is null || parameter is null)
                {
                    continue;
                }

                var instance = reference.parameters.Find(p => p is not null && p.parameterId == parameter.id);
                if (instance is null)
                {
                    reference.parameters.Add(new ExposedParameterInstance(parameter));
                    reference.IsDirty = true;
                }

                if (string.IsNullOrEmpty(parameter.id))
                {
                    continue;
                }

                instance ??= reference.parameters.Find(p => p is not null && p.parameterId == parameter.id)!;
                instance.parameter = parameter;
                if (string.IsNullOrEmpty(instance.parameterValue))
                {
                    instance.parameterValue = oride.GetArgument(parameter.property) ?? instance.parameterValue;
                    reference.IsDirty = true;
                }
            }
        }
    }

    private static void SetupGroupReferences(AppData data, ContentGroup? group)
    {
        if (group is null)
        {
            return;
        }

        SetupReferencesForActionable(data, group);
        group.contentInstances ??= [];
        foreach (var instance in group.contentInstances)
        {
            SetupReferencesForActionable(data, instance);
        }

        if (group.contentInstances.RemoveAll(i => i is ReferenceDefinition { definition: null }) > 0)
        {
            group.IsDirty = true;
        }
    }

    private static void ConvertTargetContent(AppData data, TargetDefinition target)
    {
        target.overrides ??= [];
        if (target.overrides.Exists(o => o?.actionName == AttachAugmentation))
        {
            return;
        }

        data.augmentations ??= [];
        foreach (var content in target.temporaryContent ?? [])
        {
            if (content is not ReferenceDefinition reference)
            {
                continue;
            }

            var hasValues = reference.parameters is { Count: > 0 };
            string? augmentationId;
            if (reference.referenceType == "Augmentation" && !hasValues)
            {
                augmentationId = reference.referenceId;
            }
            else
            {
                var baseId = target.id + "_aug";
                var existing = hasValues ? null : data.augmentations.Find(a => a?.id == baseId);
                if (existing is not null)
                {
                    augmentationId = baseId;
                    if (!HoldsReference(existing, reference))
                    {
                        Log.Warning($"[DataUtility] Target {target.id} reuses augmentation {baseId}, which does not hold its {reference.referenceType} reference {reference.referenceId}");
                    }
                }
                else
                {
                    augmentationId = GetUniqueID(baseId, data.augmentations);
                    var augmentation = new AugmentationDefinition { id = augmentationId, name = augmentationId };
                    augmentation.contentInstances.Add(reference);
                    augmentation.IsDirty = true;
                    data.augmentations.Add(augmentation);
                }
            }

            var attach = new OverrideDefinition
            {
                actionName = AttachAugmentation,
                eventName = "on_tracking_found",
                targetName = augmentationId,
            };
            target.overrides.Add(attach);
            attach.IsDirty = true;
            target.IsDirty = true;
        }

        target.temporaryContent = [];
    }

    private static bool HoldsReference(AugmentationDefinition augmentation, ReferenceDefinition reference) =>
        augmentation.contentInstances?.Exists(i => i is ReferenceDefinition r
            && r.referenceType == reference.referenceType
            && r.referenceId == reference.referenceId) == true;

    // ---- merging and cleaning ----

    /// <summary>
    /// Merges an edited copy into the published copy item by item (by id, with revision
    /// comparison), logging every change in <paramref name="log"/> (a new log when none is given).
    /// </summary>
    public static TransactionLog MergeDirtyIntoClean(AppData cleanAppData, AppData dirtyAppData, bool mergeSelectedOnly, TransactionLog? log)
    {
        ArgumentNullException.ThrowIfNull(cleanAppData);
        ArgumentNullException.ThrowIfNull(dirtyAppData);
        log ??= new TransactionLog();
        log.transactions ??= [];
        var now = DateTimeOffset.Now;
        log.appName = dirtyAppData.settings?.name;
        log.date = FormatDate(now);
        var transaction = new Transaction { date = FormatDate(now), user = Environment.UserName };

        var dirtySettings = dirtyAppData.settings;
        var cleanSettings = cleanAppData.settings;
        if (dirtySettings is not null)
        {
            if (ShouldReplace(cleanSettings, dirtySettings, mergeSelectedOnly))
            {
                LogTransactionEntry(transaction, cleanSettings, dirtySettings);
                CheckForRemovedElements(dirtySettings);
                cleanAppData.settings = dirtySettings;
            }
            else if (cleanSettings is not null)
            {
                cleanSettings.IsDirty = dirtySettings.IsDirty;
                cleanSettings.IsRemoved = dirtySettings.IsRemoved;
                cleanSettings.IsExpanded = dirtySettings.IsExpanded;
                cleanSettings.IsSelected = dirtySettings.IsSelected;
            }
        }

        cleanAppData.collections ??= [];
        foreach (var dirtySet in dirtyAppData.collections ?? [])
        {
            var cleanSet = dirtySet is null ? null : GetDefinitionById(dirtySet.id, cleanAppData.collections);
            if (cleanSet is not null && dirtySet is not null)
            {
                cleanSet.targets ??= [];
                MergeList(cleanSet.targets, dirtySet.targets ?? [], mergeSelectedOnly, transaction);
            }
        }

        MergeList(cleanAppData.scenes ??= [], dirtyAppData.scenes ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.collections, dirtyAppData.collections ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.augmentations ??= [], dirtyAppData.augmentations ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.templates ??= [], dirtyAppData.templates ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.bundles ??= [], dirtyAppData.bundles ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.files ??= [], dirtyAppData.files ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.messages ??= [], dirtyAppData.messages ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.links ??= [], dirtyAppData.links ?? [], mergeSelectedOnly, transaction);

        if (transaction.entries.Count > 0)
        {
            log.transactions.Add(transaction);

            // OrderByDescending is stable: transactions of the same date keep their order.
            var sorted = log.transactions.OrderByDescending(t => ParseDate(t?.date)).ToList();
            log.transactions.Clear();
            log.transactions.AddRange(sorted);
        }

        return log;
    }

    public static void MergeList<T>(List<T> cleanList, IReadOnlyList<T> dirtyList, bool mergeSelectedOnly, Transaction transaction)
        where T : BaseDefinition
    {
        ArgumentNullException.ThrowIfNull(cleanList);
        ArgumentNullException.ThrowIfNull(dirtyList);
        foreach (var item in dirtyList)
        {
            if (item is not null)
            {
                ReplaceOrCreateItem(cleanList, item, mergeSelectedOnly, transaction);
            }
        }

        var dirtyIds = new HashSet<string?>(dirtyList.Where(d => d is not null).Select(d => d.id));
        cleanList.RemoveAll(item => item is not null
            && (!mergeSelectedOnly || item.IsSelected)
            && (item.IsRemoved || !dirtyIds.Contains(item.id)));
    }

    public static void ReplaceOrCreateItem<T>(List<T> cleanList, T dirtyItem, bool mergeSelectedOnly, Transaction transaction)
        where T : BaseDefinition
    {
        ArgumentNullException.ThrowIfNull(cleanList);
        ArgumentNullException.ThrowIfNull(dirtyItem);
        var index = cleanList.FindIndex(c => c is not null && c.id == dirtyItem.id);
        if (index < 0)
        {
            LogTransactionEntry<T>(transaction, null, dirtyItem);
            CheckForDirtyFiles(null, dirtyItem);
            cleanList.Add(dirtyItem);
            return;
        }

        var cleanItem = cleanList[index];
        if (!ShouldReplace(cleanItem, dirtyItem, mergeSelectedOnly))
        {
            cleanItem.IsDirty = false;
            cleanItem.IsRemoved = false;
            cleanItem.IsExpanded = dirtyItem.IsExpanded;
            cleanItem.IsSelected = dirtyItem.IsSelected;
            return;
        }

        if (dirtyItem.IsRemoved)
        {
            LogTransactionEntry<T>(transaction, cleanItem, null);
            cleanList.RemoveAt(index);
            return;
        }

        if (cleanItem is CollectionDefinition cleanSet && dirtyItem is CollectionDefinition dirtySet)
        {
            dirtySet.targets = cleanSet.targets;
        }

        CheckForRemovedElements(dirtyItem);
        CheckForDirtyFiles(cleanItem, dirtyItem);
        LogTransactionEntry(transaction, cleanItem, dirtyItem);
        cleanList[index] = dirtyItem;
    }

    public static void LogTransactionEntry<T>(Transaction? transaction, T? fromDefinition, T? toDefinition)
        where T : BaseDefinition
    {
        if (transaction is null)
        {
            return;
        }

        transaction.entries ??= [];
        transaction.entries.Add(new TransactionEntry { fromDefinition = fromDefinition, toDefinition = toDefinition });
    }

    /// <summary>Drops the overrides, exposed parameters, parameter values and content marked removed.</summary>
    public static void CheckForRemovedElements(BaseDefinition? definition)
    {
        if (definition is ActionableDefinition actionable && actionable.overrides is not null)
        {
            actionable.overrides.RemoveAll(o => o is null || o.IsRemoved);
            foreach (var oride in actionable.overrides)
            {
                oride.parameters?.RemoveAll(p => p is null || p.IsRemoved);
            }
        }

        if (definition is ReferenceDefinition reference)
        {
            reference.parameters?.RemoveAll(p => p is null || p.IsRemoved);
        }

        if (definition is ContentGroup group && group.contentInstances is not null)
        {
            group.contentInstances.RemoveAll(c => c is null || c.IsRemoved);
            foreach (var instance in group.contentInstances)
            {
                CheckForRemovedElements(instance);
            }
        }
    }

    /// <summary>Marks the files of <paramref name="dirtyItem"/> stale where the clean copy has none or an older version.</summary>
    public static void CheckForDirtyFiles<T>(T? cleanItem, T? dirtyItem)
        where T : BaseDefinition
    {
        switch (dirtyItem)
        {
            case CollectionDefinition set:
                CheckForDirtyFiles((cleanItem as CollectionDefinition)?.datasetFile, set.datasetFile);
                break;
            case BundleDefinition bundle:
                CheckForDirtyFiles((cleanItem as BundleDefinition)?.iosFile, bundle.iosFile);
                CheckForDirtyFiles((cleanItem as BundleDefinition)?.androidFile, bundle.androidFile);
                break;
            case TargetDefinition target:
                CheckForDirtyFiles((cleanItem as TargetDefinition)?.imageFile, target.imageFile);
                break;
            case FileDefinition file:
                CheckForDirtyFiles(cleanItem as FileDefinition, file);
                break;
        }
    }

    public static void CheckForDirtyFiles(FileDefinition? cleanFile, FileDefinition? dirtyFile)
    {
        if (dirtyFile is not null)
        {
            dirtyFile.isFileDirty = cleanFile is null || cleanFile.fileVersion < dirtyFile.fileVersion;
        }
    }

    /// <summary>Clears the dirty state of the data (files and links are left as they are).</summary>
    public static void CleanAppData(AppData? appData)
    {
        if (appData is null)
        {
            return;
        }

        appData.ClearOwnDirty();
        CleanItem(appData.settings);
        foreach (var scene in appData.scenes ?? [])
        {
            CleanItem(scene);
        }

        foreach (var set in appData.collections ?? [])
        {
            CleanItem(set);
            foreach (var target in set?.targets ?? [])
            {
                CleanItem(target);
            }
        }

        foreach (var augmentation in appData.augmentations ?? [])
        {
            CleanItem(augmentation);
        }

        foreach (var template in appData.templates ?? [])
        {
            CleanItem(template);
        }

        foreach (var bundle in appData.bundles ?? [])
        {
            CleanItem(bundle);
        }

        foreach (var message in appData.messages ?? [])
        {
            CleanItem(message);
        }
    }

    public static void CleanItem(BaseDefinition? item)
    {
        if (item is null)
        {
            return;
        }

        item.IsDirty = false;
        if (item is not ContentGroup group)
        {
            return;
        }

        foreach (var instance in group.contentInstances ?? [])
        {
            if (instance is null)
            {
                continue;
            }

            instance.IsDirty = false;
            foreach (var oride in instance.overrides ?? [])
            {
                foreach (var parameter in oride?.parameters ?? [])
                {
                    if (parameter is not null)
                    {
                        parameter.IsDirty = false;
                    }
                }
            }

            if (instance is ReferenceDefinition reference)
            {
                foreach (var value in reference.parameters ?? [])
                {
                    if (value is not null)
                    {
                        value.IsDirty = false;
                    }
                }
            }
        }
    }

    // ---- unique ids and names, look-ups ----

    /// <summary>A fresh GUID text that is not the id of any item.</summary>
    public static string GetUniqueID<T>(IEnumerable<T>? list)
        where T : BaseDefinition
    {
        var ids = IdsOf(list);
        string id;
        do
        {
            id = LinkDefinition.NewId();
        }
        while (ids.Contains(id));

        return id;
    }

    /// <summary><paramref name="id"/>, or the first of id_1, id_2, … that is not the id of any item.</summary>
    public static string GetUniqueID<T>(string? id, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        var ids = IdsOf(list);
        var candidate = id ?? string.Empty;
        for (var n = 1; ids.Contains(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{id}_{n}");
        }

        return candidate;
    }

    /// <summary><paramref name="name"/>, or the first of "name 1", "name 2", … that is no item's display name.</summary>
    public static string GetUniqueName<T>(string? name, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        var names = new HashSet<string?>(list?.Where(d => d is not null).Select(d => d.Name) ?? [], StringComparer.Ordinal);
        var candidate = name ?? string.Empty;
        for (var n = 1; names.Contains(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{name} {n}");
        }

        return candidate;
    }

    public static T? GetDefinitionById<T>(string? id, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        if (list is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            if (item is not null && string.Equals(item.id, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    public static T? GetDefinitionByName<T>(string? name, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        if (list is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            if (item is not null && string.Equals(item.Name, name, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    // ---- transaction dates ----

    /// <summary>Transaction dates are written as ISO 8601 local time with its offset.</summary>
    internal static string FormatDate(DateTimeOffset date) =>
        date.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    /// <summary>
    /// ISO 8601, or the older general date-and-time form ("1/2/2025 1:45:00 PM", "01/02/2025 13:45:00"),
    /// which the invariant culture reads too; unreadable text sorts as oldest.
    /// </summary>
    internal static DateTimeOffset ParseDate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return DateTimeOffset.MinValue;
        }

        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal, out var date))
        {
            return date;
        }

        return DateTimeOffset.MinValue;
    }

    private static bool ShouldReplace<T>(T? cleanItem, T dirtyItem, bool mergeSelectedOnly)
        where T : BaseDefinition
    {
        if (dirtyItem.IsSelected)
        {
            return true;
        }

        if (mergeSelectedOnly)
        {
            return false;
        }

        return dirtyItem.IsDirty || dirtyItem.IsRemoved || dirtyItem.revision > (cleanItem?.revision ?? int.MinValue);
    }

    private static HashSet<string?> IdsOf<T>(IEnumerable<T>? list)
        where T : BaseDefinition =>
        new(list?.Where(d => d is not null).Select(d => d.id) ?? [], StringComparer.Ordinal);
}
