using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.Data;

public class DataUtilitySetupTests
{
    [Fact]
    public void Target_content_becomes_an_augmentation_bound_by_an_override()
    {
        var data = DataWithTarget("t1", new TemplateInstance { referenceId = "tp" });

        DataUtility.SetupData(data);

        var augmentation = Assert.Single(data.augmentations);
        var target = data.collections[0].targets[0];
        Assert.Equal(("t1_aug", "t1_aug", 1), (augmentation.id, augmentation.name, augmentation.revision));
        Assert.IsType<TemplateInstance>(Assert.Single(augmentation.contentInstances));
        var attach = Assert.Single(target.overrides);
        Assert.Equal(("attach_augmentation", "on_tracking_found", "t1_aug"), (attach.actionName, attach.eventName, attach.targetName));
        Assert.Empty(target.temporaryContent);
        Assert.Equal(1, target.revision);
        Assert.False(data.OwnDirtyFlag);
    }

    [Fact]
    public void A_second_target_of_the_same_id_reuses_the_augmentation_unless_its_reference_carries_values()
    {
        var data = DataWithTarget("t1", new TemplateInstance { referenceId = "tp" });
        AddSet(data, new TargetDefinition { id = "t1", temporaryContent = [new TemplateInstance { referenceId = "tp" }] });
        var withValues = new TemplateInstance { referenceId = "tp" };
        withValues.parameters.Add(new ExposedParameterInstance { parameterId = "p", parameterValue = "v" });
        AddSet(data, new TargetDefinition { id = "t1", temporaryContent = [withValues] });

        DataUtility.SetupData(data);

        Assert.Equal(["t1_aug", "t1_aug_1"], data.augmentations.Select(a => a.id));
        Assert.Equal(["t1_aug", "t1_aug", "t1_aug_1"], data.collections.Select(c => c.targets[0].overrides[0].targetName));
    }

    [Fact]
    public void Reusing_an_augmentation_that_holds_another_reference_is_logged_as_a_warning()
    {
        var data = DataWithTarget("t1", new TemplateInstance { referenceId = "tp" });
        AddSet(data, new TargetDefinition { id = "t1", temporaryContent = [new TemplateInstance { referenceId = "other" }] });
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Text);
        Log.Message += Listen;
        try
        {
            DataUtility.SetupData(data);
        }
        finally
        {
            Log.Message -= Listen;
        }

        Assert.Single(data.augmentations);
        Assert.Contains(lines, l => l.StartsWith("[DataUtility]", StringComparison.Ordinal) && l.Contains("t1_aug", StringComparison.Ordinal) && l.Contains("other", StringComparison.Ordinal));
    }

    [Fact]
    public void An_augmentation_instance_without_values_is_attached_directly()
    {
        var data = DataWithTarget("t1", new AugmentationInstance { referenceId = "a9" });

        DataUtility.SetupData(data);

        Assert.Empty(data.augmentations);
        Assert.Equal("a9", data.collections[0].targets[0].overrides[0].targetName);
    }

    [Fact]
    public void A_target_that_already_attaches_keeps_its_content_and_other_content_is_dropped()
    {
        var bound = new TargetDefinition { id = "t1", temporaryContent = [new TemplateInstance { referenceId = "tp" }] };
        bound.overrides.Add(new OverrideDefinition { actionName = "attach_augmentation" });
        var data = new AppData();
        AddSet(data, bound);
        AddSet(data, new TargetDefinition { id = "t2", temporaryContent = [new BundleDefinition()] });

        DataUtility.SetupData(data);

        Assert.Single(bound.temporaryContent);
        Assert.Single(bound.overrides);
        Assert.Empty(data.collections[1].targets[0].temporaryContent);
        Assert.Empty(data.collections[1].targets[0].overrides);
        Assert.Empty(data.augmentations);
    }

    [Fact]
    public void References_resolve_against_the_list_their_type_names()
    {
        var data = new AppData();
        var template = new TemplateDefinition { id = "x" };
        var bundle = new BundleDefinition { id = "x" };
        var file = new FileDefinition { id = "x" };
        data.templates.Add(template);
        data.bundles.Add(bundle);
        data.files.Add(file);
        var augmentation = new AugmentationDefinition { id = "a" };
        augmentation.contentInstances.AddRange([new TemplateInstance { referenceId = "x" }, new BundleInstance { referenceId = "x" }, new FileInstance { referenceId = "x" }]);
        data.augmentations.Add(augmentation);

        DataUtility.SetupReferences(data);

        Assert.Equal<object?>([template, bundle, file], augmentation.contentInstances.Cast<ReferenceDefinition>().Select(r => r.definition));
        Assert.Equal(0, augmentation.revision);
    }

    [Fact]
    public void An_unresolved_reference_is_dropped_and_its_augmentation_becomes_dirty()
    {
        var data = new AppData();
        var augmentation = new AugmentationDefinition { id = "a", revision = 5 };
        augmentation.contentInstances.Add(new TemplateInstance { referenceId = "missing" });
        augmentation.contentInstances.Add(new ContentDefinition());
        data.augmentations.Add(augmentation);

        DataUtility.SetupData(data);

        Assert.IsType<ContentDefinition>(Assert.Single(augmentation.contentInstances));
        Assert.Equal(6, augmentation.revision);
    }

    [Fact]
    public void An_exposed_parameter_without_property_takes_its_name_and_links_its_override()
    {
        var data = new AppData();
        var scene = new SceneDefinition();
        var oride = new OverrideDefinition();
        var parameter = new ExposedParameterData { name = "target_name" };
        oride.parameters.Add(parameter);
        scene.overrides.Add(oride);
        data.scenes.Add(scene);

        DataUtility.SetupData(data);

        Assert.Equal("target_name", parameter.property);
        Assert.Same(oride, parameter.oride);
    }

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
            reference.parameters.Add(new ExposedParameterInstance { parameterId = "p1", parameterValue = value });
        }

        DataUtility.SetupData(data);

        var instance = Assert.Single(reference.parameters);
        Assert.Equal(expected, instance.parameterValue);
        Assert.Same(data.templates[0].overrides[0].parameters[0], instance.parameter);
    }

    [Fact]
    public void Parameter_values_that_match_no_parameter_are_dropped_and_mark_the_reference()
    {
        var (data, reference) = TemplateWithParameter("property_value");
        reference.parameters.Add(new ExposedParameterInstance { parameterId = "gone", parameterValue = "x" });
        reference.parameters.Add(new ExposedParameterInstance { parameterId = "p1", parameterValue = "y" });

        DataUtility.SetupData(data);

        Assert.Equal("p1", Assert.Single(reference.parameters).parameterId);
        Assert.Equal(1, reference.revision);
    }

    [Fact]
    public void Parameters_of_a_referenced_groups_own_content_are_collected_too()
    {
        var (data, reference) = TemplateWithParameter("property_value");
        var inner = new BundleInstance { referenceId = "b" };
        var innerOverride = new OverrideDefinition { propertyName = "inner" };
        innerOverride.parameters.Add(new ExposedParameterData { id = "p2", property = "property_name" });
        inner.overrides.Add(innerOverride);
        data.templates[0].contentInstances.Add(inner);
        data.bundles.Add(new BundleDefinition { id = "b" });

        DataUtility.SetupData(data);

        Assert.Equal(["p1", "p2"], reference.parameters.Select(p => p.parameterId));
        Assert.Equal("inner", reference.parameters[1].parameterValue);
    }

    [Fact]
    public void Setting_up_data_that_is_already_set_up_changes_nothing_more()
    {
        var data = new AppData();
        AddSet(data, new TargetDefinition { id = "t1", temporaryContent = [new TemplateInstance { referenceId = "tp" }] });
        var (_, reference) = TemplateWithParameter("property_value", data);
        DataUtility.SetupData(data);
        var before = Korvane.Data.Xml.DataJson.ToJson(data);

        DataUtility.SetupData(data);

        Assert.Equal(before, Korvane.Data.Xml.DataJson.ToJson(data));
        Assert.Single(reference.parameters);
    }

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

    private static (AppData Data, TemplateInstance Reference) TemplateWithParameter(string property, AppData? data = null)
    {
        data ??= new AppData();
        var template = new TemplateDefinition { id = "tp" };
        var oride = new OverrideDefinition { targetName = "T", propertyName = "P", propertyValue = "V" };
        oride.parameters.Add(new ExposedParameterData { id = "p1", property = property });
        template.overrides.Add(oride);
        data.templates.Add(template);
        var reference = new TemplateInstance { referenceId = "tp" };
        var augmentation = new AugmentationDefinition { id = "a" };
        augmentation.contentInstances.Add(reference);
        data.augmentations.Add(augmentation);
        return (data, reference);
    }

    private static AppData DataWithTarget(string id, ContentDefinition content)
    {
        var data = new AppData();
        data.templates.Add(new TemplateDefinition { id = "tp" });
        AddSet(data, new TargetDefinition { id = id, temporaryContent = [content] });
        return data;
    }

    private static void AddSet(AppData data, TargetDefinition target)
    {
        var set = new CollectionDefinition { id = "c" + data.collections.Count };
        set.targets.Add(target);
        data.collections.Add(set);
    }
}
