/*
 * Checks the preparation that turns freshly read data into a linked graph. SetupData moves content
 * found directly on targets into augmentations, binds these through override actions, resolves
 * references to their definitions and fills in exposed parameter values. Most tests run that whole
 * path, while SetupReferences and SetupExposedParameters are also called by themselves. The
 * private helpers build the starting data, and the tests then look at the same instances, since
 * setup changes the data in place. Running it twice must give the same result as running it once.
 */
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.Data;

public class DataUtilitySetupTests
{
    /// <summary>
    /// The new augmentation's id and name come from the target id plus "_aug". The content moves
    /// rather than being copied, so the target's temporary list ends up empty. Target and
    /// augmentation both reach revision 1, while the root's own dirty flag stays off.
    /// </summary>
    [Fact]
    public void Target_content_becomes_an_augmentation_bound_by_an_override()
    {
        var data = DataWithTarget("t1", new TemplateInstance { ReferenceId = "tp" });

        DataUtility.SetupData(data);

        var augmentation = Assert.Single(data.Augmentations);
        var target = data.Collections[0].Targets[0];
        Assert.Equal(("t1_aug", "t1_aug", 1), (augmentation.Id, augmentation.Name, augmentation.Revision));
        Assert.IsType<TemplateInstance>(Assert.Single(augmentation.ContentInstances));
        var attach = Assert.Single(target.Overrides);
        Assert.Equal(("attach_augmentation", "on_tracking_found", "t1_aug"), (attach.ActionName, attach.EventName, attach.TargetName));
        Assert.Empty(target.TemporaryContent);
        Assert.Equal(1, target.Revision);
        Assert.False(data.OwnDirtyFlag);
    }

    /// <summary>
    /// Three sets each hold a target "t1". The second has a plain reference and shares "t1_aug";
    /// the third carries a parameter value, which sharing would impose on the others or lose, so it
    /// gets "t1_aug_1".
    /// </summary>
    [Fact]
    public void A_second_target_of_the_same_id_reuses_the_augmentation_unless_its_reference_carries_values()
    {
        var data = DataWithTarget("t1", new TemplateInstance { ReferenceId = "tp" });
        AddSet(data, new TargetDefinition { Id = "t1", TemporaryContent = [new TemplateInstance { ReferenceId = "tp" }] });
        var withValues = new TemplateInstance { ReferenceId = "tp" };
        // Template "tp" exposes no parameter "p", so merely carrying a value is enough to get a
        // separate augmentation.
        withValues.Parameters.Add(new ExposedParameterInstance { ParameterId = "p", ParameterValue = "v" });
        AddSet(data, new TargetDefinition { Id = "t1", TemporaryContent = [withValues] });

        DataUtility.SetupData(data);

        Assert.Equal(["t1_aug", "t1_aug_1"], data.Augmentations.Select(a => a.Id));
        Assert.Equal(["t1_aug", "t1_aug", "t1_aug_1"], data.Collections.Select(c => c.Targets[0].Overrides[0].TargetName));
    }

    /// <summary>
    /// Reuse goes by target id, not by content: the second "t1" refers to "other" but is still
    /// bound to the augmentation holding "tp". The warning is the only trace of that, so it must
    /// name both the augmentation and the reference that was not used.
    /// </summary>
    [Fact]
    public void Reusing_an_augmentation_that_holds_another_reference_is_logged_as_a_warning()
    {
        var data = DataWithTarget("t1", new TemplateInstance { ReferenceId = "tp" });
        AddSet(data, new TargetDefinition { Id = "t1", TemporaryContent = [new TemplateInstance { ReferenceId = "other" }] });
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Text);
        Log.Message += Listen;
        try
        {
            DataUtility.SetupData(data);
        }
        finally
        {
            // Log.Message is a static event that outlives the test, so the handler is removed even
            // when setup throws. Left in place, it would go on collecting lines from later tests.
            Log.Message -= Listen;
        }

        Assert.Single(data.Augmentations);
        Assert.Contains(lines, l => l.StartsWith("[DataUtility]", StringComparison.Ordinal) && l.Contains("t1_aug", StringComparison.Ordinal) && l.Contains("other", StringComparison.Ordinal));
    }

    /// <summary>
    /// A reference that already points to an augmentation needs no wrapper, so its id goes straight
    /// into the override. This holds although the data does not define "a9".
    /// </summary>
    [Fact]
    public void An_augmentation_instance_without_values_is_attached_directly()
    {
        var data = DataWithTarget("t1", new AugmentationInstance { ReferenceId = "a9" });

        DataUtility.SetupData(data);

        Assert.Empty(data.Augmentations);
        Assert.Equal("a9", data.Collections[0].Targets[0].Overrides[0].TargetName);
    }

    /// <summary>
    /// An existing attach action makes setup leave the target alone: the content stays and no
    /// second override appears, even though this action names no target. On "t2" the content is a
    /// definition rather than a reference, so it is discarded without creating an augmentation or
    /// an override.
    /// </summary>
    [Fact]
    public void A_target_that_already_attaches_keeps_its_content_and_other_content_is_dropped()
    {
        var bound = new TargetDefinition { Id = "t1", TemporaryContent = [new TemplateInstance { ReferenceId = "tp" }] };
        bound.Overrides.Add(new OverrideDefinition { ActionName = "attach_augmentation" });
        var data = new AppData();
        AddSet(data, bound);
        AddSet(data, new TargetDefinition { Id = "t2", TemporaryContent = [new BundleDefinition()] });

        DataUtility.SetupData(data);

        Assert.Single(bound.TemporaryContent);
        Assert.Single(bound.Overrides);
        Assert.Empty(data.Collections[1].Targets[0].TemporaryContent);
        Assert.Empty(data.Collections[1].Targets[0].Overrides);
        Assert.Empty(data.Augmentations);
    }

    /// <summary>
    /// Three definitions share the id "x", so a look-up by id alone could return the wrong one; the
    /// type of the instance selects the list. Resolving is not an edit, hence the revision stays at
    /// 0.
    /// </summary>
    [Fact]
    public void References_resolve_against_the_list_their_type_names()
    {
        var data = new AppData();
        var template = new TemplateDefinition { Id = "x" };
        var bundle = new BundleDefinition { Id = "x" };
        var file = new FileDefinition { Id = "x" };
        data.Templates.Add(template);
        data.Bundles.Add(bundle);
        data.Files.Add(file);
        var augmentation = new AugmentationDefinition { Id = "a" };
        augmentation.ContentInstances.AddRange([new TemplateInstance { ReferenceId = "x" }, new BundleInstance { ReferenceId = "x" }, new FileInstance { ReferenceId = "x" }]);
        data.Augmentations.Add(augmentation);

        DataUtility.SetupReferences(data);

        Assert.Equal<object?>([template, bundle, file], augmentation.ContentInstances.Cast<ReferenceDefinition>().Select(r => r.Definition));
        Assert.Equal(0, augmentation.Revision);
    }

    /// <summary>
    /// Only references can fail to resolve, so the plain ContentDefinition survives. Dropping the
    /// other item is a real change of the data and raises the augmentation's revision from 5 to 6.
    /// </summary>
    [Fact]
    public void An_unresolved_reference_is_dropped_and_its_augmentation_becomes_dirty()
    {
        var data = new AppData();
        var augmentation = new AugmentationDefinition { Id = "a", Revision = 5 };
        augmentation.ContentInstances.Add(new TemplateInstance { ReferenceId = "missing" });
        augmentation.ContentInstances.Add(new ContentDefinition());
        data.Augmentations.Add(augmentation);

        DataUtility.SetupData(data);

        Assert.IsType<ContentDefinition>(Assert.Single(augmentation.ContentInstances));
        Assert.Equal(6, augmentation.Revision);
    }

    /// <summary>
    /// Name stands in when Property is not set. The back link to the owning override is what gives
    /// a parameter access to the override's fields.
    /// </summary>
    [Fact]
    public void An_exposed_parameter_without_property_takes_its_name_and_links_its_override()
    {
        var data = new AppData();
        var scene = new SceneDefinition();
        var oride = new OverrideDefinition();
        var parameter = new ExposedParameterData { Name = "target_name" };
        oride.Parameters.Add(parameter);
        scene.Overrides.Add(oride);
        data.Scenes.Add(scene);

        DataUtility.SetupData(data);

        Assert.Equal("target_name", parameter.Property);
        Assert.Same(oride, parameter.Oride);
    }

    /// <summary>
    /// The property says which field of the override supplies the default: TargetName gives "T",
    /// PropertyName "P" and PropertyValue "V". A value that is already there wins over the default.
    /// An unknown property such as "colour" still gets an entry, with an empty value.
    /// </summary>
    [Theory]
    [InlineData("property_value", "", "V")]
    [InlineData("target_name", "", "T")]
    [InlineData("property_name", "", "P")]
    [InlineData("property_value", "kept", "kept")]
    [InlineData("colour", "", "")]
    public void A_reference_gets_a_value_for_every_exposed_parameter_filled_from_the_override(string property, string value, string expected)
    {
        var (data, reference) = TemplateWithParameter(property);
        if (value.Length > 0)
        {
            // Rows with an empty value add nothing here, so setup has to create the entry itself.
            reference.Parameters.Add(new ExposedParameterInstance { ParameterId = "p1", ParameterValue = value });
        }

        DataUtility.SetupData(data);

        var instance = Assert.Single(reference.Parameters);
        Assert.Equal(expected, instance.ParameterValue);
        Assert.Same(data.Templates[0].Overrides[0].Parameters[0], instance.Parameter);
    }

    /// <summary>
    /// Values are matched by parameter id. "gone" has no counterpart in the template and is
    /// removed, which counts as an edit of the reference and takes its revision from 0 to 1.
    /// </summary>
    [Fact]
    public void Parameter_values_that_match_no_parameter_are_dropped_and_mark_the_reference()
    {
        var (data, reference) = TemplateWithParameter("property_value");
        reference.Parameters.Add(new ExposedParameterInstance { ParameterId = "gone", ParameterValue = "x" });
        reference.Parameters.Add(new ExposedParameterInstance { ParameterId = "p1", ParameterValue = "y" });

        DataUtility.SetupData(data);

        Assert.Equal("p1", Assert.Single(reference.Parameters).ParameterId);
        Assert.Equal(1, reference.Revision);
    }

    /// <summary>
    /// Collection goes down into content nested in the template: its own "p1" comes first, then
    /// "p2" from the inner bundle instance, filled from that instance's PropertyName.
    /// </summary>
    [Fact]
    public void Parameters_of_a_referenced_groups_own_content_are_collected_too()
    {
        var (data, reference) = TemplateWithParameter("property_value");
        var inner = new BundleInstance { ReferenceId = "b" };
        var innerOverride = new OverrideDefinition { PropertyName = "inner" };
        innerOverride.Parameters.Add(new ExposedParameterData { Id = "p2", Property = "property_name" });
        inner.Overrides.Add(innerOverride);
        data.Templates[0].ContentInstances.Add(inner);
        // The bundle has to exist, or the inner reference would be dropped as unresolved before
        // its override could contribute "p2".
        data.Bundles.Add(new BundleDefinition { Id = "b" });

        DataUtility.SetupData(data);

        Assert.Equal(["p1", "p2"], reference.Parameters.Select(p => p.ParameterId));
        Assert.Equal("inner", reference.Parameters[1].ParameterValue);
    }

    /// <summary>
    /// The data combines target content with a parameterised template, so a second run could add
    /// another augmentation, override or parameter entry, or raise a revision. Comparing the JSON
    /// of the full data catches these.
    /// </summary>
    [Fact]
    public void Setting_up_data_that_is_already_set_up_changes_nothing_more()
    {
        var data = new AppData();
        AddSet(data, new TargetDefinition { Id = "t1", TemporaryContent = [new TemplateInstance { ReferenceId = "tp" }] });
        var (_, reference) = TemplateWithParameter("property_value", data);
        DataUtility.SetupData(data);
        var before = Korvane.Data.Xml.DataJson.ToJson(data);

        DataUtility.SetupData(data);

        Assert.Equal(before, Korvane.Data.Xml.DataJson.ToJson(data));
        Assert.Single(reference.Parameters);
    }

    /// <summary>
    /// Null is accepted by all three entry points. For empty data the JSON must stay the same, and
    /// neither case may write to the log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_data_is_no_work(bool empty)
    {
        var data = empty ? new AppData() : null;
        var before = data is null ? null : Korvane.Data.Xml.DataJson.ToJson(data);
        using var log = new LogCapture();

        DataUtility.SetupData(data);
        DataUtility.SetupReferences(data);
        DataUtility.SetupExposedParameters(data);

        Assert.Empty(log.Entries);
        Assert.Equal(before, data is null ? null : Korvane.Data.Xml.DataJson.ToJson(data));
    }

    /// <summary>
    /// Builds one template "tp" exposing "p1" and an augmentation "a" that refers to it. Passing
    /// existing data adds these to it, so target content and parameters can be tested together. The
    /// distinct values T, P and V reveal which field a default came from.
    /// </summary>
    private static (AppData Data, TemplateInstance Reference) TemplateWithParameter(string property, AppData? data = null)
    {
        data ??= new AppData();
        var template = new TemplateDefinition { Id = "tp" };
        var oride = new OverrideDefinition { TargetName = "T", PropertyName = "P", PropertyValue = "V" };
        oride.Parameters.Add(new ExposedParameterData { Id = "p1", Property = property });
        template.Overrides.Add(oride);
        data.Templates.Add(template);
        var reference = new TemplateInstance { ReferenceId = "tp" };
        var augmentation = new AugmentationDefinition { Id = "a" };
        augmentation.ContentInstances.Add(reference);
        data.Augmentations.Add(augmentation);
        return (data, reference);
    }

    /// <summary>
    /// Template "tp" is registered so that content referring to it resolves and is not dropped.
    /// </summary>
    private static AppData DataWithTarget(string id, ContentDefinition content)
    {
        var data = new AppData();
        data.Templates.Add(new TemplateDefinition { Id = "tp" });
        AddSet(data, new TargetDefinition { Id = id, TemporaryContent = [content] });
        return data;
    }

    /// <summary>
    /// The set's id is its position, "c0", then "c1", so repeated calls give distinct sets even
    /// when their targets share an id.
    /// </summary>
    private static void AddSet(AppData data, TargetDefinition target)
    {
        var set = new CollectionDefinition { Id = "c" + data.Collections.Count };
        set.Targets.Add(target);
        data.Collections.Add(set);
    }
}
