using Korvane.Data;

namespace Korvane.Tests.Data;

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
        var clean = new SceneDefinition { id = "s", revision = 5, description = "clean" };
        if (removedFromClean)
        {
            clean.IsRemoved = true;
        }

        var edited = new SceneDefinition { id = "s", revision = 5 + revisionDelta, description = "edited", IsSelected = selected };
        if (dirty)
        {
            edited.IsDirty = true;
            edited.revision = 5 + revisionDelta;
        }

        var cleanList = new List<SceneDefinition> { clean };
        var transaction = new Transaction();
        DataUtility.ReplaceOrCreateItem(cleanList, edited, selectedOnly, transaction);

        Assert.Same(replaced ? edited : clean, Assert.Single(cleanList));
        Assert.Equal(replaced ? 1 : 0, transaction.entries.Count);
    }

    [Fact]
    public void An_item_kept_in_place_has_its_flags_cleared_and_takes_the_edited_selection_and_expansion()
    {
        var clean = new SceneDefinition { id = "s", revision = 2, IsRemoved = true };
        clean.IsDirty = true;
        var edited = new SceneDefinition { id = "s", revision = 3, IsExpanded = true };
        var cleanList = new List<SceneDefinition> { clean };

        DataUtility.ReplaceOrCreateItem(cleanList, edited, mergeSelectedOnly: true, new Transaction());

        Assert.Same(clean, cleanList[0]);
        Assert.Equal((false, false, true, false), (clean.OwnDirtyFlag, clean.IsRemoved, clean.IsExpanded, clean.IsSelected));
    }

    [Fact]
    public void An_edited_item_marked_removed_removes_the_clean_one_and_logs_the_removal()
    {
        var clean = new FileDefinition { id = "f" };
        var edited = new FileDefinition { id = "f", IsRemoved = true };
        var cleanList = new List<FileDefinition> { clean };
        var transaction = new Transaction();

        DataUtility.ReplaceOrCreateItem(cleanList, edited, false, transaction);

        Assert.Empty(cleanList);
        var entry = Assert.Single(transaction.entries);
        Assert.Equal((clean, (BaseDefinition?)null), (entry.fromDefinition, entry.toDefinition));
    }

    [Fact]
    public void A_new_item_is_appended_with_its_files_stale()
    {
        var cleanList = new List<BundleDefinition>();
        var edited = new BundleDefinition { id = "b" };
        var transaction = new Transaction();

        DataUtility.ReplaceOrCreateItem(cleanList, edited, false, transaction);

        Assert.Same(edited, Assert.Single(cleanList));
        Assert.True(edited.androidFile!.isFileDirty && edited.iosFile!.isFileDirty);
        Assert.Null(transaction.entries[0].fromDefinition);
    }

    [Theory]
    [InlineData(false, false, new[] { "a", "b" })]
    [InlineData(true, false, new[] { "a", "gone", "b" })]
    [InlineData(true, true, new[] { "a", "b" })]
    public void Clean_items_missing_from_the_edited_list_are_removed_unless_only_selected_ones_merge(bool selectedOnly, bool goneSelected, string[] expected)
    {
        var cleanList = new List<MessageDefinition> { new() { id = "a" }, new() { id = "gone", IsSelected = goneSelected } };
        var dirtyList = new List<MessageDefinition> { new() { id = "a" }, new() { id = "b" } };

        DataUtility.MergeList(cleanList, dirtyList, selectedOnly, new Transaction());

        Assert.Equal(expected, cleanList.Select(m => m.id));
    }

    [Fact]
    public void Removed_overrides_parameters_and_content_are_dropped_from_a_replacing_item()
    {
        var edited = new AugmentationDefinition { id = "a", revision = 9 };
        var keep = new OverrideDefinition { id = "keep" };
        keep.parameters.AddRange([new ExposedParameterData { id = "p", IsRemoved = true }, new ExposedParameterData { id = "q" }]);
        edited.overrides.AddRange([keep, new OverrideDefinition { IsRemoved = true }]);
        var instance = new TemplateInstance();
        instance.parameters.AddRange([new ExposedParameterInstance { IsRemoved = true }, new ExposedParameterInstance { parameterId = "x" }]);
        edited.contentInstances.AddRange([instance, new BundleInstance { IsRemoved = true }]);

        DataUtility.ReplaceOrCreateItem([new AugmentationDefinition { id = "a" }], edited, false, new Transaction());

        Assert.Equal("keep", Assert.Single(edited.overrides).id);
        Assert.Equal("q", Assert.Single(keep.parameters).id);
        Assert.Same(instance, Assert.Single(edited.contentInstances));
        Assert.Equal("x", Assert.Single(instance.parameters).parameterId);
    }

    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    public void A_file_is_stale_when_the_clean_copy_is_older(int cleanVersion, int editedVersion, bool stale)
    {
        var edited = new FileDefinition { fileVersion = editedVersion, isFileDirty = !stale };

        DataUtility.CheckForDirtyFiles(new FileDefinition { fileVersion = cleanVersion }, edited);

        Assert.Equal(stale, edited.isFileDirty);
    }

    [Fact]
    public void Each_kind_of_item_compares_its_own_files()
    {
        var set = new CollectionDefinition { datasetFile = new FileDefinition { fileVersion = 2 } };
        var target = new TargetDefinition { imageFile = new FileDefinition { fileVersion = 2 } };
        var scene = new SceneDefinition { imageFile = new FileDefinition { fileVersion = 2 } };

        DataUtility.CheckForDirtyFiles(new CollectionDefinition { datasetFile = new FileDefinition { fileVersion = 1 } }, set);
        DataUtility.CheckForDirtyFiles(new TargetDefinition(), target);
        DataUtility.CheckForDirtyFiles(null, scene);

        Assert.Equal((true, false, true, false), (set.datasetFile.isFileDirty, set.imageFile!.isFileDirty, target.imageFile.isFileDirty, scene.imageFile.isFileDirty));
    }

    [Fact]
    public void Merging_whole_data_merges_targets_first_and_keeps_the_merged_targets_in_a_replaced_set()
    {
        var clean = new AppData();
        var cleanSet = new CollectionDefinition { id = "c", revision = 1 };
        cleanSet.targets.AddRange([new TargetDefinition { id = "t1", revision = 1 }, new TargetDefinition { id = "t2" }]);
        clean.collections.Add(cleanSet);
        clean.scenes.Add(new SceneDefinition { id = "old" });

        var dirty = new AppData();
        dirty.settings!.name = "My app";
        var dirtySet = new CollectionDefinition { id = "c", revision = 2 };
        dirtySet.targets.AddRange([new TargetDefinition { id = "t1", revision = 2 }, new TargetDefinition { id = "t3" }]);
        dirty.collections.Add(dirtySet);

        var log = DataUtility.MergeDirtyIntoClean(clean, dirty, false, null);

        var merged = Assert.Single(clean.collections);
        Assert.Same(dirtySet, merged);
        Assert.Same(cleanSet.targets, merged.targets);
        Assert.Equal(["t1", "t3"], merged.targets.Select(t => t.id));
        Assert.Equal(2, merged.targets[0].revision);
        Assert.Empty(clean.scenes);
        Assert.Equal("My app", log.appName);
        var transaction = Assert.Single(log.transactions);
        Assert.Equal(Environment.UserName, transaction.user);
        Assert.NotEqual(DateTimeOffset.MinValue, DataUtility.ParseDate(transaction.date));
    }

    [Fact]
    public void Settings_are_replaced_when_edited_and_otherwise_take_over_the_edited_flags()
    {
        var clean = new AppData();
        var dirty = new AppData();
        dirty.settings!.revision = 1;
        DataUtility.MergeDirtyIntoClean(clean, dirty, false, null);
        Assert.Same(dirty.settings, clean.settings);

        var kept = new AppData();
        var other = new AppData();
        other.settings!.IsSelected = false;
        other.settings.IsRemoved = false;
        var before = kept.settings;
        var log = DataUtility.MergeDirtyIntoClean(kept, other, true, new TransactionLog());
        Assert.Same(before, kept.settings);
        Assert.Empty(log.transactions);
    }

    [Fact]
    public void Transactions_are_sorted_newest_first_whichever_form_their_dates_are_in()
    {
        var log = new TransactionLog();
        log.transactions.Add(new Transaction { date = "01/02/2020 13:45:00", user = "older form" });
        log.transactions.Add(new Transaction { date = "not a date", user = "unreadable" });
        log.transactions.Add(new Transaction { date = "2021-06-01T10:00:00+00:00", user = "iso" });
        log.transactions.Add(new Transaction { date = "3/4/2022 1:05:00 PM", user = "older form with a designator" });
        var clean = new AppData();
        var dirty = new AppData();
        dirty.files.Add(new FileDefinition { id = "new" });

        DataUtility.MergeDirtyIntoClean(clean, dirty, false, log);

        Assert.Equal([Environment.UserName, "older form with a designator", "iso", "older form", "unreadable"], log.transactions.Select(t => t.user));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}[+-]\d{2}:\d{2}$", log.date);
    }

    [Fact]
    public void Cleaning_clears_dirty_state_of_the_data_but_leaves_files_and_links()
    {
        var data = new AppData();
        var augmentation = new AugmentationDefinition();
        var instance = new TemplateInstance();
        var value = new ExposedParameterInstance();
        instance.parameters.Add(value);
        augmentation.contentInstances.Add(instance);
        data.augmentations.Add(augmentation);
        data.files.Add(new FileDefinition());
        data.links.Add(new LinkDefinition());
        augmentation.IsDirty = true;
        data.files[0].IsDirty = true;
        data.links[0].IsDirty = true;
        data.settings!.IsDirty = true;

        DataUtility.CleanAppData(data);

        Assert.False(augmentation.OwnDirtyFlag || instance.OwnDirtyFlag || value.OwnDirtyFlag || data.settings.OwnDirtyFlag);
        Assert.True(data.files[0].OwnDirtyFlag && data.links[0].OwnDirtyFlag);
    }

    [Theory]
    [InlineData("s", new[] { "s", "s_1" }, "s_2")]
    [InlineData("s", new[] { "t" }, "s")]
    [InlineData("s", new[] { "s", "s_2" }, "s_1")]
    public void A_unique_id_adds_the_first_free_number(string id, string[] taken, string expected)
    {
        var list = taken.Select(t => new SceneDefinition { id = t }).ToList();

        Assert.Equal(expected, DataUtility.GetUniqueID(id, list));
    }

    [Theory]
    [InlineData("S", new[] { "S" }, "S 1")]
    [InlineData("S", new[] { "S", "S 1" }, "S 2")]
    [InlineData("S", new[] { "s" }, "S")]
    public void A_unique_name_compares_display_names(string name, string[] taken, string expected)
    {
        var list = taken.Select(t => new SceneDefinition { id = t }).ToList();

        Assert.Equal(expected, DataUtility.GetUniqueName(name, list));
    }

    [Fact]
    public void A_unique_guid_is_no_item_id()
    {
        var id = DataUtility.GetUniqueID(new List<FileDefinition> { new() { id = "x" } });

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
    }

    [Fact]
    public void Look_ups_find_the_first_exact_match_or_nothing()
    {
        var first = new SceneDefinition { id = "a", name = "Alpha" };
        var list = new List<SceneDefinition> { first, new() { id = "a", name = "Again" }, new() { id = "b" } };

        Assert.Same(first, DataUtility.GetDefinitionById("a", list));
        Assert.Null(DataUtility.GetDefinitionById("A", list));
        Assert.Same(list[2], DataUtility.GetDefinitionByName("b", list));
        Assert.Null(DataUtility.GetDefinitionByName("alpha", list));
        Assert.Null(DataUtility.GetDefinitionById<SceneDefinition>("a", null));
    }
}
