/*
 * Works in place on the published copy: MergeDirtyIntoClean handles the settings, then the targets
 * inside each set, then the lists, all logging to one shared transaction. MergeList passes each
 * edited item to ReplaceOrCreateItem, where ShouldReplace picks the copy that stays, and then
 * drops published items that are marked removed or missing from the edited list. Edited objects
 * are moved over, not cloned, so the two copies share them after a merge. The cleaning methods are
 * a separate path that resets dirty marks.
 */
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
        log.Transactions ??= [];
        // One reading serves the log and the transaction, so their dates agree.
        var now = DateTimeOffset.Now;
        log.AppName = dirtyAppData.Settings?.Name;
        log.Date = FormatDate(now);
        var transaction = new Transaction { Date = FormatDate(now), User = Environment.UserName };

        var dirtySettings = dirtyAppData.Settings;
        var cleanSettings = cleanAppData.Settings;
        if (dirtySettings is not null)
        {
            if (ShouldReplace(cleanSettings, dirtySettings, mergeSelectedOnly))
            {
                LogTransactionEntry(transaction, cleanSettings, dirtySettings);
                CheckForRemovedElements(dirtySettings);
                cleanAppData.Settings = dirtySettings;
            }
            else if (cleanSettings is not null)
            {
                // The published settings stay but mirror the edited flags, so in a selected-only
                // merge an unselected edit leaves them marked dirty.
                cleanSettings.IsDirty = dirtySettings.IsDirty;
                cleanSettings.IsRemoved = dirtySettings.IsRemoved;
                cleanSettings.IsExpanded = dirtySettings.IsExpanded;
                cleanSettings.IsSelected = dirtySettings.IsSelected;
            }
        }

        cleanAppData.Collections ??= [];
        // Targets are merged before the sets, because ReplaceOrCreateItem gives a replaced set the
        // published target list and needs it up to date. A set found only in the edited copy is
        // skipped here and arrives whole when the sets are merged.
        foreach (var dirtySet in dirtyAppData.Collections ?? [])
        {
            var cleanSet = dirtySet is null ? null : GetDefinitionById(dirtySet.Id, cleanAppData.Collections);
            if (cleanSet is not null && dirtySet is not null)
            {
                cleanSet.Targets ??= [];
                MergeList(cleanSet.Targets, dirtySet.Targets ?? [], mergeSelectedOnly, transaction);
            }
        }

        MergeList(cleanAppData.Scenes ??= [], dirtyAppData.Scenes ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Collections, dirtyAppData.Collections ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Augmentations ??= [], dirtyAppData.Augmentations ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Templates ??= [], dirtyAppData.Templates ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Bundles ??= [], dirtyAppData.Bundles ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Files ??= [], dirtyAppData.Files ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Messages ??= [], dirtyAppData.Messages ?? [], mergeSelectedOnly, transaction);
        MergeList(cleanAppData.Links ??= [], dirtyAppData.Links ?? [], mergeSelectedOnly, transaction);

        // A merge that logged nothing adds no transaction, though the log's name and date have
        // changed.
        if (transaction.Entries.Count > 0)
        {
            log.Transactions.Add(transaction);

            // OrderByDescending is stable: transactions of the same date keep their order.
            var sorted = log.Transactions.OrderByDescending(t => ParseDate(t?.Date)).ToList();
            // ToList has finished the sort by now; a lazy query would read the emptied list. Null
            // or undated transactions end up last.
            log.Transactions.Clear();
            log.Transactions.AddRange(sorted);
        }

        return log;
    }

    /// <summary>
    /// Treats the edited list as the full content: with edited ids a and b, a published item c is
    /// dropped, unless mergeSelectedOnly is set and c is not selected.
    /// </summary>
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

        var dirtyIds = new HashSet<string?>(dirtyList.Where(d => d is not null).Select(d => d.Id));
        // Must follow the loop, which clears IsRemoved on published items that stay and copies the
        // edited selection to them, so both tests see current flags.
        cleanList.RemoveAll(item => item is not null
            && (!mergeSelectedOnly || item.IsSelected)
            && (item.IsRemoved || !dirtyIds.Contains(item.Id)));
    }

    /// <summary>
    /// Adds an unknown id, keeps the published item, removes it, or puts the edited item at the
    /// same index, so the list order holds.
    /// </summary>
    public static void ReplaceOrCreateItem<T>(List<T> cleanList, T dirtyItem, bool mergeSelectedOnly, Transaction transaction)
        where T : BaseDefinition
    {
        ArgumentNullException.ThrowIfNull(cleanList);
        ArgumentNullException.ThrowIfNull(dirtyItem);
        var index = cleanList.FindIndex(c => c is not null && c.Id == dirtyItem.Id);
        if (index < 0)
        {
            LogTransactionEntry<T>(transaction, null, dirtyItem);
            // Passing null as the published item marks the new item's files stale whatever their
            // version.
            CheckForDirtyFiles(null, dirtyItem);
            cleanList.Add(dirtyItem);
            return;
        }

        var cleanItem = cleanList[index];
        if (!ShouldReplace(cleanItem, dirtyItem, mergeSelectedOnly))
        {
            // Clearing IsRemoved keeps MergeList from dropping the item afterwards. For a target
            // set, the IsDirty setter also clears the marks of its already merged targets.
            cleanItem.IsDirty = false;
            cleanItem.IsRemoved = false;
            cleanItem.IsExpanded = dirtyItem.IsExpanded;
            cleanItem.IsSelected = dirtyItem.IsSelected;
            return;
        }

        // Reached only after ShouldReplace, so in a selected-only merge an unselected removal
        // leaves the published item in place.
        if (dirtyItem.IsRemoved)
        {
            LogTransactionEntry<T>(transaction, cleanItem, null);
            cleanList.RemoveAt(index);
            return;
        }

        if (cleanItem is CollectionDefinition cleanSet && dirtyItem is CollectionDefinition dirtySet)
        {
            // The published list already holds the merged targets. The edited set's own list would
            // let in target edits that a selected-only merge left out.
            dirtySet.Targets = cleanSet.Targets;
        }

        CheckForRemovedElements(dirtyItem);
        CheckForDirtyFiles(cleanItem, dirtyItem);
        LogTransactionEntry(transaction, cleanItem, dirtyItem);
        cleanList[index] = dirtyItem;
    }

    /// <summary>
    /// A null fromDefinition records an addition, a null toDefinition a removal, and two
    /// definitions a replacement. A null transaction turns logging off.
    /// </summary>
    public static void LogTransactionEntry<T>(Transaction? transaction, T? fromDefinition, T? toDefinition)
        where T : BaseDefinition
    {
        if (transaction is null)
        {
            return;
        }

        transaction.Entries ??= [];
        transaction.Entries.Add(new TransactionEntry { FromDefinition = fromDefinition, ToDefinition = toDefinition });
    }

    /// <summary>Drops the overrides, exposed parameters, parameter values and content marked removed.</summary>
    public static void CheckForRemovedElements(BaseDefinition? definition)
    {
        // The three tests are not exclusive: references and groups are actionable too, and need
        // their own lists pruned as well.
        if (definition is ActionableDefinition actionable && actionable.Overrides is not null)
        {
            actionable.Overrides.RemoveAll(o => o is null || o.IsRemoved);
            foreach (var oride in actionable.Overrides)
            {
                oride.Parameters?.RemoveAll(p => p is null || p.IsRemoved);
            }
        }

        if (definition is ReferenceDefinition reference)
        {
            reference.Parameters?.RemoveAll(p => p is null || p.IsRemoved);
        }

        if (definition is ContentGroup group && group.ContentInstances is not null)
        {
            group.ContentInstances.RemoveAll(c => c is null || c.IsRemoved);
            foreach (var instance in group.ContentInstances)
            {
                // Recursion prunes groups inside groups at any depth; the definition a reference
                // points at is not entered.
                CheckForRemovedElements(instance);
            }
        }
    }

    /// <summary>Marks the files of <paramref name="dirtyItem"/> stale where the clean copy has none or an older version.</summary>
    public static void CheckForDirtyFiles<T>(T? cleanItem, T? dirtyItem)
        where T : BaseDefinition
    {
        // The edited item's type picks the files to compare. When the published item is missing,
        // the cast gives null and the file counts as new.
        switch (dirtyItem)
        {
            case CollectionDefinition set:
                CheckForDirtyFiles((cleanItem as CollectionDefinition)?.DatasetFile, set.DatasetFile);
                break;
            case BundleDefinition bundle:
                CheckForDirtyFiles((cleanItem as BundleDefinition)?.IosFile, bundle.IosFile);
                CheckForDirtyFiles((cleanItem as BundleDefinition)?.AndroidFile, bundle.AndroidFile);
                break;
            case TargetDefinition target:
                CheckForDirtyFiles((cleanItem as TargetDefinition)?.ImageFile, target.ImageFile);
                break;
            case FileDefinition file:
                CheckForDirtyFiles(cleanItem as FileDefinition, file);
                break;
        }
    }

    /// <summary>
    /// For FileDefinition arguments the compiler prefers this overload to the generic one. Without
    /// it, the file case of the switch would call its own method endlessly.
    /// </summary>
    public static void CheckForDirtyFiles(FileDefinition? cleanFile, FileDefinition? dirtyFile)
    {
        if (dirtyFile is not null)
        {
            // Sets the mark either way: published version 3 against edited 4 gives true, while 4
            // against 4 gives false and clears an earlier mark.
            dirtyFile.IsFileDirty = cleanFile is null || cleanFile.FileVersion < dirtyFile.FileVersion;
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
        CleanItem(appData.Settings);
        foreach (var scene in appData.Scenes ?? [])
        {
            CleanItem(scene);
        }

        foreach (var set in appData.Collections ?? [])
        {
            CleanItem(set);
            foreach (var target in set?.Targets ?? [])
            {
                CleanItem(target);
            }
        }

        foreach (var augmentation in appData.Augmentations ?? [])
        {
            CleanItem(augmentation);
        }

        foreach (var template in appData.Templates ?? [])
        {
            CleanItem(template);
        }

        foreach (var bundle in appData.Bundles ?? [])
        {
            CleanItem(bundle);
        }

        foreach (var message in appData.Messages ?? [])
        {
            CleanItem(message);
        }
    }

    /// <summary>
    /// For a group, the walk goes past the IsDirty setter to the override parameters of each direct
    /// child and the parameter values of child references.
    /// </summary>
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

        foreach (var instance in group.ContentInstances ?? [])
        {
            if (instance is null)
            {
                continue;
            }

            instance.IsDirty = false;
            foreach (var oride in instance.Overrides ?? [])
            {
                foreach (var parameter in oride?.Parameters ?? [])
                {
                    if (parameter is not null)
                    {
                        parameter.IsDirty = false;
                    }
                }
            }

            if (instance is ReferenceDefinition reference)
            {
                foreach (var value in reference.Parameters ?? [])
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

        // Text without an offset is taken as local time. The invariant culture reads the month
        // first, so 1/2/2025 is 2 January.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal, out var date))
        {
            return date;
        }

        return DateTimeOffset.MinValue;
    }

    /// <summary>
    /// Selection wins outright: a selected edit of revision 2 replaces a published revision 5.
    /// Otherwise a selected-only merge keeps the published item, and a full merge looks at the
    /// edit's flags and revision.
    /// </summary>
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

        // Equal revisions keep the published item. A missing one counts as int.MinValue, so edited
        // settings of any higher revision fill the gap.
        return dirtyItem.IsDirty || dirtyItem.IsRemoved || dirtyItem.Revision > (cleanItem?.Revision ?? int.MinValue);
    }
}
