using System.Globalization;

namespace Korvane.Data;

/// <summary>The merge of an edited copy of the application data into the published one, its transaction log, and cleaning.</summary>
public static partial class DataUtility
{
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
}
