/*
 * Pins how DataUtility merges edited data into a clean copy, from one item up to a whole AppData,
 * together with the id, name and look-up helpers the same class offers. The tests build small
 * definitions by hand, call one static method and then compare object identity as well as values,
 * because the merge moves edited instances into the clean lists. Revision, IsSelected, IsRemoved
 * and the dirty flag steer the outcome, and a Transaction or TransactionLog passed in collects
 * what changed. Test cases share no state.
 */
using Korvane.Data;

namespace Korvane.Tests.Data;

/// <summary>
/// Clean and edited items are paired by Id, so tests that expect a replacement or a removal give
/// both sides the same Id.
/// </summary>
public class DataUtilityMergeTests
{
    /// <summary>
    /// One clean and one edited item with the same id: whether the edited one takes the clean
    /// one's place, by its state and whether only selected items are merged.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, false, false)]
    [InlineData(false, true, false, 0, false, true)]
    [InlineData(false, false, false, 1, false, true)]
    [InlineData(false, false, false, -1, false, false)]
    [InlineData(true, false, false, 0, false, true)]
    [InlineData(true, false, false, 0, true, true)]
    [InlineData(false, true, false, 1, true, false)]
    [InlineData(false, false, true, 0, false, false)]
    public void An_edited_item_replaces_the_clean_one_when_its_state_says_so(bool selected, bool dirty, bool removedFromClean, int revisionDelta, bool selectedOnly, bool replaced)
    {
        // The clean side stays at revision 5, so revisionDelta alone decides which side is newer:
        // 1 gives an edited revision of 6 and a replacement, while 0 and -1 leave the clean item
        // unless it is dirty or selected. With selectedOnly set, only the selection counts: the
        // row with a dirty edited item at revision 6 that is not selected keeps the clean one.
        var clean = new SceneDefinition { Id = "s", Revision = 5, Description = "clean" };
        if (removedFromClean)
        {
            // A removal flag on the clean item is no reason to replace it; with equal revisions
            // the clean instance stays in the list.
            clean.IsRemoved = true;
        }

        var edited = new SceneDefinition { Id = "s", Revision = 5 + revisionDelta, Description = "edited", IsSelected = selected };
        if (dirty)
        {
            edited.IsDirty = true;
            // Revision is assigned again after IsDirty because marking an item dirty can raise its
            // revision. Without this line the dirty row could pass through the revision comparison
            // and would no longer prove that the dirty flag is enough by itself.
            edited.Revision = 5 + revisionDelta;
        }

        var cleanList = new List<SceneDefinition> { clean };
        var transaction = new Transaction();
        DataUtility.ReplaceOrCreateItem(cleanList, edited, selectedOnly, transaction);

        // Assert.Single checks that nothing was added beside the item and hands it back, so the
        // identity check tells a true swap from a copy of values. Only a swap may leave an entry
        // in the transaction.
        Assert.Same(replaced ? edited : clean, Assert.Single(cleanList));
        Assert.Equal(replaced ? 1 : 0, transaction.Entries.Count);
    }

    /// <summary>
    /// The edited item is not selected and only selected items are merged, so the clean instance
    /// survives. It still changes: its own dirty flag and removal mark are reset, while expansion
    /// (true) and selection (false) come from the edited item.
    /// </summary>
    [Fact]
    public void An_item_kept_in_place_has_its_flags_cleared_and_takes_the_edited_selection_and_expansion()
    {
        var clean = new SceneDefinition { Id = "s", Revision = 2, IsRemoved = true };
        clean.IsDirty = true;
        var edited = new SceneDefinition { Id = "s", Revision = 3, IsExpanded = true };
        var cleanList = new List<SceneDefinition> { clean };

        DataUtility.ReplaceOrCreateItem(cleanList, edited, mergeSelectedOnly: true, new Transaction());

        Assert.Same(clean, cleanList[0]);
        Assert.Equal((false, false, true, false), (clean.OwnDirtyFlag, clean.IsRemoved, clean.IsExpanded, clean.IsSelected));
    }

    /// <summary>
    /// A removal mark on the edited item takes the clean one out of the list instead of putting the
    /// edited one in. The log entry keeps the removed clean instance as its source and null as its
    /// destination, which is how a removal differs from a replacement.
    /// </summary>
    [Fact]
    public void An_edited_item_marked_removed_removes_the_clean_one_and_logs_the_removal()
    {
        var clean = new FileDefinition { Id = "f" };
        var edited = new FileDefinition { Id = "f", IsRemoved = true };
        var cleanList = new List<FileDefinition> { clean };
        var transaction = new Transaction();

        DataUtility.ReplaceOrCreateItem(cleanList, edited, false, transaction);

        Assert.Empty(cleanList);
        var entry = Assert.Single(transaction.Entries);
        Assert.Equal((clean, (BaseDefinition?)null), (entry.FromDefinition, entry.ToDefinition));
    }

    /// <summary>
    /// With no clean item of that id, the edited instance itself goes into the list. Both package
    /// files, which a new bundle already has, end up stale, and the entry has a null source, the
    /// mirror image of a removal.
    /// </summary>
    [Fact]
    public void A_new_item_is_appended_with_its_files_stale()
    {
        var cleanList = new List<BundleDefinition>();
        var edited = new BundleDefinition { Id = "b" };
        var transaction = new Transaction();

        DataUtility.ReplaceOrCreateItem(cleanList, edited, false, transaction);

        Assert.Same(edited, Assert.Single(cleanList));
        Assert.True(edited.AndroidFile!.IsFileDirty && edited.IosFile!.IsFileDirty);
        Assert.Null(transaction.Entries[0].FromDefinition);
    }

    /// <summary>
    /// The clean item's own IsSelected decides whether a missing item goes when only selected ones
    /// merge: unselected, "gone" keeps its place between "a" and "b". The new item "b" is appended
    /// in all three rows, though nothing marks it as selected.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "a", "b" })]
    [InlineData(true, false, new[] { "a", "gone", "b" })]
    [InlineData(true, true, new[] { "a", "b" })]
    public void Clean_items_missing_from_the_edited_list_are_removed_unless_only_selected_ones_merge(bool selectedOnly, bool goneSelected, string[] expected)
    {
        var cleanList = new List<MessageDefinition> { new() { Id = "a" }, new() { Id = "gone", IsSelected = goneSelected } };
        var dirtyList = new List<MessageDefinition> { new() { Id = "a" }, new() { Id = "b" } };

        DataUtility.MergeList(cleanList, dirtyList, selectedOnly, new Transaction());

        Assert.Equal(expected, cleanList.Select(m => m.Id));
    }

    /// <summary>
    /// Revision 9 makes the edited augmentation win, and pruning then happens inside that instance.
    /// It reaches two levels: removed overrides and content instances go, and so do removed
    /// parameters within the override and the instance that stay. The clean list is a throwaway,
    /// since only the edited object is inspected.
    /// </summary>
    [Fact]
    public void Removed_overrides_parameters_and_content_are_dropped_from_a_replacing_item()
    {
        var edited = new AugmentationDefinition { Id = "a", Revision = 9 };
        var keep = new OverrideDefinition { Id = "keep" };
        keep.Parameters.AddRange([new ExposedParameterData { Id = "p", IsRemoved = true }, new ExposedParameterData { Id = "q" }]);
        edited.Overrides.AddRange([keep, new OverrideDefinition { IsRemoved = true }]);
        var instance = new TemplateInstance();
        instance.Parameters.AddRange([new ExposedParameterInstance { IsRemoved = true }, new ExposedParameterInstance { ParameterId = "x" }]);
        edited.ContentInstances.AddRange([instance, new BundleInstance { IsRemoved = true }]);

        DataUtility.ReplaceOrCreateItem([new AugmentationDefinition { Id = "a" }], edited, false, new Transaction());

        Assert.Equal("keep", Assert.Single(edited.Overrides).Id);
        Assert.Equal("q", Assert.Single(keep.Parameters).Id);
        Assert.Same(instance, Assert.Single(edited.ContentInstances));
        Assert.Equal("x", Assert.Single(instance.Parameters).ParameterId);
    }

    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    public void A_file_is_stale_when_the_clean_copy_is_older(int cleanVersion, int editedVersion, bool stale)
    {
        // IsFileDirty starts as the opposite of the expected result, so the call has to write the
        // flag in both directions. Clean 1 against edited 2 must set it; 2 against 2 and 3 against
        // 2 must clear it.
        var edited = new FileDefinition { FileVersion = editedVersion, IsFileDirty = !stale };

        DataUtility.CheckForDirtyFiles(new FileDefinition { FileVersion = cleanVersion }, edited);

        Assert.Equal(stale, edited.IsFileDirty);
    }

    /// <summary>
    /// Which files are compared depends on the kind of item: dataset and image for a collection,
    /// image for a target. The collection's dataset goes from version 1 to 2 and is stale, while
    /// its untouched image is not. The target's image at version 2 is stale against a default one.
    /// With null as the clean scene, the image does not end up stale.
    /// </summary>
    [Fact]
    public void Each_kind_of_item_compares_its_own_files()
    {
        var set = new CollectionDefinition { DatasetFile = new FileDefinition { FileVersion = 2 } };
        var target = new TargetDefinition { ImageFile = new FileDefinition { FileVersion = 2 } };
        var scene = new SceneDefinition { ImageFile = new FileDefinition { FileVersion = 2 } };

        DataUtility.CheckForDirtyFiles(new CollectionDefinition { DatasetFile = new FileDefinition { FileVersion = 1 } }, set);
        DataUtility.CheckForDirtyFiles(new TargetDefinition(), target);
        DataUtility.CheckForDirtyFiles(null, scene);

        Assert.Equal((true, false, true, false), (set.DatasetFile.IsFileDirty, set.ImageFile!.IsFileDirty, target.ImageFile.IsFileDirty, scene.ImageFile.IsFileDirty));
    }

    /// <summary>
    /// Target "t1" moves from revision 1 to 2, "t2" is missing from the edited set and "t3" is new,
    /// so the merged targets are t1 and t3. The set itself is replaced too, yet it must hold the
    /// clean set's list object, since the target merge was done in that list. Keeping the edited
    /// set's own list would lose that result.
    /// </summary>
    [Fact]
    public void Merging_whole_data_merges_targets_first_and_keeps_the_merged_targets_in_a_replaced_set()
    {
        var clean = new AppData();
        var cleanSet = new CollectionDefinition { Id = "c", Revision = 1 };
        cleanSet.Targets.AddRange([new TargetDefinition { Id = "t1", Revision = 1 }, new TargetDefinition { Id = "t2" }]);
        clean.Collections.Add(cleanSet);
        clean.Scenes.Add(new SceneDefinition { Id = "old" });

        var dirty = new AppData();
        dirty.Settings!.Name = "My app";
        var dirtySet = new CollectionDefinition { Id = "c", Revision = 2 };
        dirtySet.Targets.AddRange([new TargetDefinition { Id = "t1", Revision = 2 }, new TargetDefinition { Id = "t3" }]);
        dirty.Collections.Add(dirtySet);

        // Passing null as the log makes the merge create one and return it. The whole merge is
        // recorded as a single transaction.
        var log = DataUtility.MergeDirtyIntoClean(clean, dirty, false, null);

        var merged = Assert.Single(clean.Collections);
        Assert.Same(dirtySet, merged);
        Assert.Same(cleanSet.Targets, merged.Targets);
        Assert.Equal(["t1", "t3"], merged.Targets.Select(t => t.Id));
        Assert.Equal(2, merged.Targets[0].Revision);
        Assert.Empty(clean.Scenes);
        Assert.Equal("My app", log.AppName);
        var transaction = Assert.Single(log.Transactions);
        Assert.Equal(Environment.UserName, transaction.User);
        // MinValue stands for a date that could not be parsed, so this checks that the stamp the
        // merge writes can be read back by ParseDate.
        Assert.NotEqual(DateTimeOffset.MinValue, DataUtility.ParseDate(transaction.Date));
    }

    /// <summary>
    /// Settings follow the same revision rule as list items: revision 1 against the default puts
    /// the edited instance into the clean data. In the second half the revisions match and the
    /// edited settings are not selected, so the old instance stays. A merge that changes nothing
    /// adds no transaction to the log it was given.
    /// </summary>
    [Fact]
    public void Settings_are_replaced_when_edited_and_otherwise_take_over_the_edited_flags()
    {
        var clean = new AppData();
        var dirty = new AppData();
        dirty.Settings!.Revision = 1;
        DataUtility.MergeDirtyIntoClean(clean, dirty, false, null);
        Assert.Same(dirty.Settings, clean.Settings);

        var kept = new AppData();
        var other = new AppData();
        other.Settings!.IsSelected = false;
        other.Settings.IsRemoved = false;
        var before = kept.Settings;
        var log = DataUtility.MergeDirtyIntoClean(kept, other, true, new TransactionLog());
        Assert.Same(before, kept.Settings);
        Assert.Empty(log.Transactions);
    }

    /// <summary>
    /// The entries are added out of order and in mixed formats, so sorting the text would not give
    /// the expected order. By parsed date 2022 comes before 2021 and 2020, and an unreadable date
    /// goes last rather than failing the merge.
    /// </summary>
    [Fact]
    public void Transactions_are_sorted_newest_first_whichever_form_their_dates_are_in()
    {
        var log = new TransactionLog();
        log.Transactions.Add(new Transaction { Date = "01/02/2020 13:45:00", User = "older form" });
        log.Transactions.Add(new Transaction { Date = "not a date", User = "unreadable" });
        log.Transactions.Add(new Transaction { Date = "2021-06-01T10:00:00+00:00", User = "iso" });
        log.Transactions.Add(new Transaction { Date = "3/4/2022 1:05:00 PM", User = "older form with a designator" });
        var clean = new AppData();
        var dirty = new AppData();
        // Something has to differ for the merge to log a transaction of its own; this new file
        // causes the one that carries the current user name and sorts first.
        dirty.Files.Add(new FileDefinition { Id = "new" });

        DataUtility.MergeDirtyIntoClean(clean, dirty, false, log);

        Assert.Equal([Environment.UserName, "older form with a designator", "iso", "older form", "unreadable"], log.Transactions.Select(t => t.User));
        // The log's date is written to the second with a numeric offset, the same shape as the
        // "iso" entry above.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}[+-]\d{2}:\d{2}$", log.Date);
    }

    /// <summary>
    /// Cleaning has to descend from the augmentation through its content instance to the parameter
    /// value, and to cover the settings. Files and links keep their flags, so code that relies on a
    /// fully clean AppData must deal with those two lists itself.
    /// </summary>
    [Fact]
    public void Cleaning_clears_dirty_state_of_the_data_but_leaves_files_and_links()
    {
        var data = new AppData();
        var augmentation = new AugmentationDefinition();
        var instance = new TemplateInstance();
        var value = new ExposedParameterInstance();
        instance.Parameters.Add(value);
        augmentation.ContentInstances.Add(instance);
        data.Augmentations.Add(augmentation);
        data.Files.Add(new FileDefinition());
        data.Links.Add(new LinkDefinition());
        augmentation.IsDirty = true;
        data.Files[0].IsDirty = true;
        data.Links[0].IsDirty = true;
        data.Settings!.IsDirty = true;

        DataUtility.CleanAppData(data);

        Assert.False(augmentation.OwnDirtyFlag || instance.OwnDirtyFlag || value.OwnDirtyFlag || data.Settings.OwnDirtyFlag);
        Assert.True(data.Files[0].OwnDirtyFlag && data.Links[0].OwnDirtyFlag);
    }

    /// <summary>
    /// A free id comes back unchanged. Otherwise numbering starts at 1 and stops at the first gap:
    /// with "s" and "s_2" taken the result is "s_1", not "s_3".
    /// </summary>
    [Theory]
    [InlineData("s", new[] { "s", "s_1" }, "s_2")]
    [InlineData("s", new[] { "t" }, "s")]
    [InlineData("s", new[] { "s", "s_2" }, "s_1")]
    public void A_unique_id_adds_the_first_free_number(string id, string[] taken, string expected)
    {
        var list = taken.Select(t => new SceneDefinition { Id = t }).ToList();

        Assert.Equal(expected, DataUtility.GetUniqueID(id, list));
    }

    /// <summary>
    /// The items have only an Id, so these rows also show that an item without a name counts under
    /// its id. Names take a space before the number where ids take an underscore, and the
    /// comparison is case-sensitive: "s" does not block "S".
    /// </summary>
    [Theory]
    [InlineData("S", new[] { "S" }, "S 1")]
    [InlineData("S", new[] { "S", "S 1" }, "S 2")]
    [InlineData("S", new[] { "s" }, "S")]
    public void A_unique_name_compares_display_names(string name, string[] taken, string expected)
    {
        var list = taken.Select(t => new SceneDefinition { Id = t }).ToList();

        Assert.Equal(expected, DataUtility.GetUniqueName(name, list));
    }

    /// <summary>
    /// The overload without a wished-for id returns a GUID in lower-case hyphenated form.
    /// </summary>
    [Fact]
    public void A_unique_guid_is_no_item_id()
    {
        var id = DataUtility.GetUniqueID(new List<FileDefinition> { new() { Id = "x" } });

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
    }

    /// <summary>
    /// Two items share the id "a", and the first in list order wins. Matching is case-sensitive for
    /// ids and names alike, and searching by name finds the unnamed item through its id "b". A null
    /// list gives null; the type argument is spelled out there because null offers nothing to infer
    /// it from.
    /// </summary>
    [Fact]
    public void Look_ups_find_the_first_exact_match_or_nothing()
    {
        var first = new SceneDefinition { Id = "a", Name = "Alpha" };
        var list = new List<SceneDefinition> { first, new() { Id = "a", Name = "Again" }, new() { Id = "b" } };

        Assert.Same(first, DataUtility.GetDefinitionById("a", list));
        Assert.Null(DataUtility.GetDefinitionById("A", list));
        Assert.Same(list[2], DataUtility.GetDefinitionByName("b", list));
        Assert.Null(DataUtility.GetDefinitionByName("alpha", list));
        Assert.Null(DataUtility.GetDefinitionById<SceneDefinition>("a", null));
    }
}
