/*
 * Pins how the definition classes behave in memory: dirty tracking, removal, display names,
 * references, and the lists of actions and events. Much of it turns on IsDirty, which does work in
 * both directions: writing true raises Revision and hands the flag to certain parts, while reading
 * can pick it up from certain parts and raise Revision in turn. The two directions cover different
 * parts, hence the separate ReadParts and WriteParts tables. OwnDirtyFlag gives the stored flag
 * and avoids the effects of reading IsDirty.
 */
using Korvane.Data;

namespace Korvane.Tests.Data;

public class DefinitionTests
{
    /// <summary>
    /// Scenes and files fall back to the Id when they have no name, but an augmentation keeps its
    /// empty name, and a template or collection without one gives null. An instance shows its
    /// ReferenceId until it holds a definition, then that definition's name with a suffix. An
    /// override needs an action for the arrow form: EventName has a default, so in the Id case it
    /// is the missing ActionName that decides.
    /// </summary>
    public static TheoryData<BaseDefinition, string?> DisplayNames() => new()
    {
        { new SceneDefinition { Name = "Scene", Id = "s" }, "Scene" },
        { new SceneDefinition { Name = string.Empty, Id = "s" }, "s" },
        { new FileDefinition { Id = "f" }, "f" },
        { new AugmentationDefinition { Name = string.Empty, Id = "a" }, string.Empty },
        { new TemplateDefinition { Id = "t" }, null },
        { new CollectionDefinition { Id = "c" }, null },
        { new TemplateInstance { ReferenceId = "tp" }, "tp" },
        { new TemplateInstance(new TemplateDefinition { Id = "tp", Name = "Frame" }), "Frame (Reference)" },
        { new OverrideDefinition { Id = "o" }, "o" },
        { new OverrideDefinition { ActionName = "open_link", EventName = "on_enabled" }, "on_enabled  ->  open_link" },
        { new ExposedParameterData { Name = "property_value", Id = "p" }, "property_value" },
    };

    [Theory]
    [MemberData(nameof(DisplayNames))]
    public void The_display_name_follows_the_rule_of_its_class(BaseDefinition definition, string? expected)
    {
        Assert.Equal(expected, definition.DisplayName);
    }

    [Fact]
    public void Writing_dirty_twice_raises_the_revision_once()
    {
        var scene = new SceneDefinition { Revision = 3 };

        // Only the step from clean to dirty counts: the first write takes 3 to 4, and the second
        // finds the flag already set.
        scene.IsDirty = true;
        scene.IsDirty = true;

        Assert.Equal(4, scene.Revision);
    }

    [Fact]
    public void Reading_a_scene_whose_override_is_dirty_raises_its_revision_once()
    {
        var scene = new SceneDefinition { Revision = 3 };
        var oride = new OverrideDefinition();
        scene.Overrides.Add(oride);
        oride.IsDirty = true;

        // The first read finds the dirty override, marks the scene as well and takes the revision
        // from 3 to 4. The second read finds the scene already marked, so the number stays.
        Assert.True(scene.IsDirty);
        Assert.True(scene.IsDirty);
        Assert.Equal(4, scene.Revision);
    }

    /// <summary>
    /// Removal makes the parameter read as dirty, but its getter only reports: the revision stays
    /// at 2, unlike that of the removed target in the next test.
    /// </summary>
    [Fact]
    public void Reading_a_plain_definition_changes_nothing()
    {
        var parameter = new ExposedParameterData { Revision = 2, IsRemoved = true };

        Assert.True(parameter.IsDirty);
        Assert.Equal(2, parameter.Revision);
    }

    /// <summary>
    /// The first read of IsDirty turns the removal into a dirty mark and takes the revision from 0
    /// to 1; the second adds nothing. Until something reads the property, the revision does not
    /// reflect the removal.
    /// </summary>
    [Fact]
    public void A_removed_definition_gains_one_revision_the_first_time_it_is_read()
    {
        var target = new TargetDefinition { IsRemoved = true };

        Assert.True(target.IsDirty);
        Assert.True(target.IsDirty);
        Assert.Equal(1, target.Revision);
    }

    /// <summary>
    /// Clearing the flag does not take the revision back: writing true made it 1, and neither
    /// writing false nor the clean read changes that.
    /// </summary>
    [Fact]
    public void A_definition_that_reads_clean_has_its_own_flag_cleared_only_when_nothing_is_dirty()
    {
        var link = new LinkDefinition();
        link.IsDirty = true;
        link.IsDirty = false;

        Assert.False(link.IsDirty);
        Assert.Equal(1, link.Revision);
    }

    /// <summary>Which parts count when a composite definition's dirty state is read.</summary>
    public static TheoryData<string, Func<(BaseDefinition Owner, BaseDefinition Part)>, bool> ReadParts() => new()
    {
        { "scene override", () => WithOverride(new SceneDefinition()), true },
        { "scene image", () => { var s = new SceneDefinition(); return (s, s.ImageFile!); }, false },
        { "target image", () => { var t = new TargetDefinition(); return (t, t.ImageFile!); }, false },
        { "target set dataset", () => { var c = new CollectionDefinition(); return (c, c.DatasetFile!); }, true },
        { "target set image", () => { var c = new CollectionDefinition(); return (c, c.ImageFile!); }, true },
        { "target set target", () => { var c = new CollectionDefinition(); var t = new TargetDefinition(); c.Targets.Add(t); return (c, t); }, false },
        { "override parameter", () => { var o = new OverrideDefinition(); var p = new ExposedParameterData(); o.Parameters.Add(p); return (o, p); }, true },
        { "template content", () => { var g = new TemplateDefinition(); var i = new TemplateInstance(); g.ContentInstances.Add(i); return (g, i); }, true },
        { "augmentation image", () => { var a = new AugmentationDefinition(); return (a, a.ImageFile!); }, true },
        { "augmentation content", () => { var a = new AugmentationDefinition(); var i = new FileInstance(); a.ContentInstances.Add(i); return (a, i); }, true },
        { "reference parameter", () => { var r = new BundleInstance(); var p = new ExposedParameterInstance(); r.Parameters.Add(p); return (r, p); }, true },
        { "reference override", () => WithOverride(new BundleInstance()), true },
        { "bundle android file", () => { var b = new BundleDefinition(); return (b, b.AndroidFile!); }, false },
        { "settings override", () => WithOverride(new AppSettings()), true },
    };

    /// <summary>
    /// Here the flag travels from part to owner. A collection counts its dataset and image but not
    /// its targets, whereas a scene or target ignores its image, so the rule must be looked up for
    /// each class and part.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadParts))]
    public void A_dirty_part_counts_only_where_the_table_says(string name, Func<(BaseDefinition Owner, BaseDefinition Part)> make, bool counts)
    {
        // The name only labels the row in the test output; the discard marks the parameter as
        // used.
        _ = name;
        // The pair is built inside the test, so each case starts with fresh objects at revision 0.
        // That matters because both writing and reading IsDirty change them.
        var (owner, part) = make();
        part.IsDirty = true;

        Assert.Equal(counts, owner.IsDirty);
        // Reading has to leave a trace on the owner exactly when the part counts: one revision
        // more, or none at all.
        Assert.Equal(counts ? 1 : 0, owner.Revision);
    }

    /// <summary>Which parts receive a written dirty state.</summary>
    public static TheoryData<string, Func<(BaseDefinition Owner, BaseDefinition Part)>, bool> WriteParts() => new()
    {
        { "scene override", () => WithOverride(new SceneDefinition()), true },
        { "scene image", () => { var s = new SceneDefinition(); return (s, s.ImageFile!); }, false },
        { "target set target", () => { var c = new CollectionDefinition(); var t = new TargetDefinition(); c.Targets.Add(t); return (c, t); }, true },
        { "target set dataset", () => { var c = new CollectionDefinition(); return (c, c.DatasetFile!); }, true },
        { "augmentation image", () => { var a = new AugmentationDefinition(); return (a, a.ImageFile!); }, true },
        { "group content", () => { var g = new ContentGroup(); var i = new TemplateInstance(); g.ContentInstances.Add(i); return (g, i); }, true },
        { "reference parameter", () => { var r = new TemplateInstance(); var p = new ExposedParameterInstance(); r.Parameters.Add(p); return (r, p); }, true },
        { "override parameter", () => { var o = new OverrideDefinition(); var p = new ExposedParameterData(); o.Parameters.Add(p); return (o, p); }, true },
        { "bundle ios file", () => { var b = new BundleDefinition(); return (b, b.IosFile!); }, false },
    };

    /// <summary>
    /// Here the flag travels from owner to part, and not as a mirror image of reading: a collection
    /// marks its targets, although dirty targets do not make the collection read as dirty.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteParts))]
    public void A_written_dirty_state_reaches_only_the_parts_the_table_names(string name, Func<(BaseDefinition Owner, BaseDefinition Part)> make, bool reaches)
    {
        _ = name;
        var (owner, part) = make();

        owner.IsDirty = true;

        // The stored flag is checked instead of IsDirty, because reading that property could
        // itself raise the part's revision and spoil the next assertion.
        Assert.Equal(reaches, part.OwnDirtyFlag);
        Assert.Equal(reaches ? 1 : 0, part.Revision);
        // The owner gains exactly one revision, whether or not the part was reached.
        Assert.Equal(1, owner.Revision);
    }

    /// <summary>
    /// Code looking for changed targets has to ask the targets themselves, since the set answers
    /// false and stays at revision 0.
    /// </summary>
    [Fact]
    public void A_target_set_with_only_dirty_targets_reads_clean()
    {
        var set = new CollectionDefinition();
        var target = new TargetDefinition();
        set.Targets.Add(target);
        target.IsDirty = true;

        Assert.False(set.IsDirty);
        Assert.Equal(0, set.Revision);
    }

    [Fact]
    public void Removing_a_target_set_removes_its_targets_and_doing_it_again_changes_nothing()
    {
        var set = new CollectionDefinition();
        set.Targets.Add(new TargetDefinition());
        set.Targets.Add(new TargetDefinition());

        // The change from false to true is passed on to the targets the set holds at that moment.
        set.IsRemoved = true;
        Assert.All(set.Targets, t => Assert.True(t.IsRemoved));

        // One target is brought back by hand. Writing true to a set that is already removed is no
        // change, so nothing is passed on and this target stays as it is.
        set.Targets[0].IsRemoved = false;
        set.IsRemoved = true;
        Assert.False(set.Targets[0].IsRemoved);

        // This is a change again, so it reaches the targets and brings back the second one, which
        // was still removed.
        set.IsRemoved = false;
        Assert.All(set.Targets, t => Assert.False(t.IsRemoved));
    }

    /// <summary>
    /// The getter answers true even after false was written, so code cannot collapse the settings
    /// through this property.
    /// </summary>
    [Fact]
    public void Settings_are_always_expanded()
    {
        var settings = new AppSettings { IsExpanded = false };

        Assert.True(settings.IsExpanded);
    }

    [Fact]
    public void Pointing_an_instance_at_another_definition_marks_it_dirty_once_and_takes_the_id()
    {
        var first = new AugmentationDefinition { Id = "a1" };
        var instance = new AugmentationInstance(first);
        // Constructing from a definition copies its id and sets the type without counting as an
        // edit, so the revision is still 0.
        Assert.Equal((0, "a1", "Augmentation"), (instance.Revision, instance.ReferenceId, instance.ReferenceType));

        // Assigning the definition already held is no change and must not mark the instance.
        instance.Augmentation = first;
        Assert.Equal(0, instance.Revision);

        // A different definition takes the revision from 0 to 1 and replaces the copied id in the
        // same step.
        instance.Augmentation = new AugmentationDefinition { Id = "a2" };
        Assert.Equal((1, "a2"), (instance.Revision, instance.ReferenceId));
        Assert.True(instance.OwnDirtyFlag);
    }

    /// <summary>
    /// Definition can hold a class that does not suit the instance, here a bundle in a
    /// TemplateInstance. The typed accessor then gives null instead of throwing, just as it does
    /// when no definition is set, so null does not prove that Definition is empty.
    /// </summary>
    [Fact]
    public void A_typed_accessor_answers_only_for_its_own_class()
    {
        var instance = new TemplateInstance { Definition = new BundleDefinition() };

        Assert.Null(instance.Template);
        Assert.Null(new FileInstance().File);
    }

    /// <summary>
    /// Augmentations, templates and bundles map to a type name, while files and content groups map
    /// to null. The id is copied in all five cases, so a null type does not mean an empty
    /// reference.
    /// </summary>
    public static TheoryData<LoadableDefinition?, string?> ReferenceTypes() => new()
    {
        { new AugmentationDefinition { Id = "x" }, "Augmentation" },
        { new TemplateDefinition { Id = "x" }, "Template" },
        { new BundleDefinition { Id = "x" }, "Bundle" },
        { new FileDefinition { Id = "x" }, null },
        { new ContentGroup { Id = "x" }, null },
    };

    [Theory]
    [MemberData(nameof(ReferenceTypes))]
    public void A_reference_takes_its_type_from_the_class_of_its_content(LoadableDefinition? content, string? expected)
    {
        var reference = new ReferenceDefinition(content);

        Assert.Equal((expected, "x"), (reference.ReferenceType, reference.ReferenceId));
        Assert.Same(content, reference.Definition);
    }

    /// <summary>
    /// A FileInstance reports File by itself, although a ReferenceDefinition built from a file has
    /// no type in the table above. A CollectionInstance has none either.
    /// </summary>
    [Fact]
    public void Instances_fix_their_reference_type_and_a_parameter_instance_takes_its_id()
    {
        Assert.Equal("File", new FileInstance(new FileDefinition { Id = "f" }).ReferenceType);
        Assert.Null(new CollectionInstance().ReferenceType);
        var parameter = new ExposedParameterData { Id = "p" };
        var value = new ExposedParameterInstance(parameter);
        // The id is copied from the parameter, while the value starts as an empty string and not
        // as null.
        Assert.Equal(("p", string.Empty), (value.ParameterId, value.ParameterValue));
        Assert.Same(parameter, value.Parameter);
    }

    [Fact]
    public void Links_and_messages_get_fresh_guids_and_keep_their_constructor_arguments()
    {
        var link = new LinkDefinition("https://a.invalid", "T", "D", true);
        Action yes = () => { };
        // Because yes is typed as Action, this call picks the overload that takes callbacks. The
        // last assertion passes strings in the same places and fills YesMessage instead.
        var message = new MessageDefinition("t", "d", "y", "n", yes, null);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", link.Id);
        Assert.NotEqual(link.Id, new LinkDefinition().Id);
        Assert.Equal(("https://a.invalid", "T", "D", true), (link.Url, link.Title, link.Description, link.UseWebview));
        Assert.Same(yes, message.YesAction);
        Assert.Equal("n", message.NoText);
        Assert.Equal(("m", "n"), (new MessageDefinition("t", "d", "y", "n", "m", "n").YesMessage, "n"));
    }

    /// <summary>
    /// Each row gives the ends of the action and event lists. Shared entries come first and a
    /// class's own last, so open_link stands twice for a link: once as the end of the shared
    /// actions and once as its own addition.
    /// </summary>
    public static TheoryData<ActionableDefinition, string[], string[]> Vocabularies() => new()
    {
        { new CollectionDefinition(), ["open_link", "enable_loadable", "disable_loadable", "load_loadable", "unload_loadable"], ["Custom", "on_enabled", "on_disabled", "on_loaded", "on_unloaded", "on_reload", "on_all_targets_found"] },
        { new SceneDefinition(), ["unload_loadable", "attach_targetset", "detach_targetset", "attach_augmentation", "detach_augmentation"], ["on_reload"] },
        { new FileDefinition(), ["unload_loadable", "download_file", "delete_file"], ["on_reload", "on_file_downloaded", "on_file_deleted"] },
        { new TargetDefinition(), ["unload_loadable", "attach_augmentation", "detach_augmentation", "set_tracking_damping"], ["on_reload", "on_tracking_found", "on_tracking_lost", "on_zelmark_decoded"] },
        { new AnchorDefinition("a"), ["set_tracking_damping"], ["on_tracking_found", "on_tracking_lost"] },
        { new TemplateInstance(), ["set_post_processing_profile", "set_flowgraph_instance_variable", "send_flowgraph_event"], ["on_target_horizontal", "on_tracking_found", "on_tracking_lost"] },
        { new LinkDefinition(), ["show_message", "open_link", "open_link"], ["Custom", "on_link_opened"] },
        { new MessageDefinition(), ["open_link", "show_message", "hide_message", "answer_yes", "answer_no"], ["Custom", "on_message_shown", "on_message_hidden", "on_message_answered_yes", "on_message_answered_no"] },
        { new AppSettings(), ["process_command", "show_message", "open_link"], ["on_age_over_13", "Custom"] },
    };

    [Theory]
    [MemberData(nameof(Vocabularies))]
    public void Vocabularies_list_the_base_entries_then_the_class_additions(ActionableDefinition definition, string[] actionsEnd, string[] eventsEnd)
    {
        var actions = definition.Actions;
        Assert.Equal("set_player_pref_string", actions[0]);
        // Only as many entries as the row names are compared. An entry appended to a list breaks
        // its row, while one inserted further up goes unnoticed here.
        Assert.Equal(actionsEnd, actions.TakeLast(actionsEnd.Length));
        Assert.Equal("on_startup", definition.Events[0]);
        Assert.Equal(eventsEnd, definition.Events.TakeLast(eventsEnd.Length));

        // Every read rebuilds the list rather than adding to it.
        Assert.Equal(actions.Count, definition.Actions.Count);
    }

    /// <summary>
    /// Lists are joined without removing duplicates, so set_shadow_distance appears both among the
    /// shared actions and among those of content. The total is 25 shared, 4 for enabling,
    /// disabling, loading and unloading, and 25 for content, which makes 54.
    /// </summary>
    [Fact]
    public void Content_repeats_a_base_action_name_where_it_adds_it_again()
    {
        var actions = new AugmentationDefinition().Actions;

        Assert.Equal(2, actions.Count(a => a == "set_shadow_distance"));
        Assert.Equal(25 + 4 + 25, actions.Count);
    }

    /// <summary>
    /// Long lists are guarded by their count, which catches a lost or added entry but not a renamed
    /// one. The short ones are compared entry by entry, order included.
    /// </summary>
    [Fact]
    public void The_fixed_choice_lists_hold_their_entries()
    {
        Assert.Equal(54, OverrideDefinition.ActionNames.Count);
        Assert.Equal(22, OverrideDefinition.ExecutionTimes.Count);
        Assert.Equal(["device", "cloud", "vumark"], CollectionDefinition.CollectionTypes);
        Assert.Equal(["disable", "extend", "center", "place"], TargetDefinition.TrackingLostBehaviours);
        Assert.Equal(9, ExposedParameterData.ParameterTypes.Count);
        Assert.Equal(["target_name", "property_name", "property_value"], ExposedParameterData.Properties);
        Assert.Equal(["device", "first_target"], AppSettings.WorldCenterModes);
        Assert.Equal(4, AppSettings.ArFeatures.Count);
    }

    /// <summary>
    /// Attaches a new, clean override and returns the pair with the owner first, as the tables
    /// expect. The parameter is an ActionableDefinition because the helper needs its Overrides
    /// list.
    /// </summary>
    private static (BaseDefinition, BaseDefinition) WithOverride(ActionableDefinition owner)
    {
        var oride = new OverrideDefinition();
        owner.Overrides.Add(oride);
        return (owner, oride);
    }
}
