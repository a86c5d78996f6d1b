using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Tests.Data;

public class DataValidatorTests
{
    [Fact]
    public void A_sound_document_has_no_findings()
    {
        Assert.Empty(DataValidator.Check(Sound()));
    }

    public static TheoryData<string, Action<AppData>, DataDiagnosticSeverity, string> Faults() => new()
    {
        { "duplicate scene", d => d.scenes.Add(new SceneDefinition { id = "s" }), Warning, "Duplicate id \"s\" in scenes" },
        { "duplicate target", d => d.collections[0].targets.Add(new TargetDefinition { id = "t" }), Warning, "Duplicate id \"t\" in the targets" },
        { "missing template", d => d.augmentations[0].contentInstances.Add(new TemplateInstance { referenceId = "nope" }), Error, "reference \"nope\" in AugmentationDefinition \"a\" does not resolve" },
        { "reference without id", d => d.templates[0].contentInstances.Add(new BundleInstance()), Error, "has no reference id" },
        { "reference without type", d => d.augmentations[0].contentInstances.Add(new CollectionInstance { referenceId = "c" }), Error, "never resolves" },
        { "nested group reference", d => d.augmentations[0].contentInstances.Add(new ContentGroup { contentInstances = [new FileInstance { referenceId = "gone" }] }), Error, "\"gone\"" },
        { "target content", d => d.collections[0].targets[0].temporaryContent.Add(new AugmentationInstance { referenceId = "x" }), Error, "in TargetDefinition \"t\" does not resolve" },
        { "loose file", d => d.files.Add(new FileDefinition { id = "f2" }), Warning, "FileDefinition \"f2\" has no path" },
        { "package file", d => d.bundles[0].androidFile = new FileDefinition(), Warning, "package file (android_file)" },
        { "device dataset", d => d.collections[0].datasetFile!.filePath = null, Warning, "dataset file" },
        { "target attaches a missing augmentation", d => d.collections[0].targets[0].overrides.Add(Action("attach_augmentation", "aug-gone")), Error, "TargetDefinition \"t\" names the augmentation \"aug-gone\", which the data does not define" },
        { "scene attaches a missing target set", d => d.scenes[0].overrides.Add(Action("attach_targetset", "set-gone")), Error, "SceneDefinition \"s\" names the target set \"set-gone\"" },
        { "detach without a target", d => d.scenes[0].overrides.Add(Action("detach_augmentation", string.Empty)), Error, "names no augmentation" },
        { "action of nested content", d => d.augmentations[0].contentInstances[0].overrides.Add(Action("attach_augmentation", "elsewhere")), Error, "\"elsewhere\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_one_finding(string name, Action<AppData> spoil, DataDiagnosticSeverity severity, string message)
    {
        _ = name;
        var data = Sound();
        spoil(data);

        var finding = Assert.Single(DataValidator.Check(data));

        Assert.Equal(severity, finding.Severity);
        Assert.Contains(message, finding.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Actions_that_find_their_target_by_id_or_name_or_through_an_exposed_parameter_are_sound()
    {
        var data = Sound();
        data.augmentations[0].name = "Planet";
        data.collections[0].targets[0].overrides.Add(Action("attach_augmentation", "a"));
        data.collections[0].targets[0].overrides.Add(Action("attach_augmentation", "Planet"));
        data.scenes[0].overrides.Add(Action("attach_targetset", "c"));
        var supplied = Action("attach_augmentation", string.Empty);
        supplied.parameters.Add(new ExposedParameterData { id = "p", name = "target_name", property = "target_name" });
        data.templates[0].overrides.Add(supplied);

        Assert.Empty(DataValidator.Check(data));
    }

    [Fact]
    public void A_cloud_target_set_needs_no_dataset_file_and_checking_changes_nothing()
    {
        var data = Sound();
        data.collections[0].collectionType = "cloud";
        data.collections[0].datasetFile = null;
        data.augmentations[0].contentInstances.Add(new TemplateInstance { referenceId = "nope" });
        var before = DataJson.ToJson(data);

        Assert.Single(DataValidator.Check(data));
        Assert.Equal(before, DataJson.ToJson(data));
        Assert.Equal(3, data.augmentations[0].contentInstances.Count);
    }

    private const DataDiagnosticSeverity Warning = DataDiagnosticSeverity.Warning;
    private const DataDiagnosticSeverity Error = DataDiagnosticSeverity.Error;

    private static OverrideDefinition Action(string name, string target) => new() { actionName = name, eventName = "on_loaded", targetName = target };

    private static AppData Sound()
    {
        var data = new AppData();
        data.scenes.Add(new SceneDefinition { id = "s" });
        var set = new CollectionDefinition { id = "c", datasetFile = new FileDefinition("sets/c.xml") };
        set.targets.Add(new TargetDefinition { id = "t" });
        data.collections.Add(set);
        data.templates.Add(new TemplateDefinition { id = "tp", contentInstances = [new BundleInstance { referenceId = "b" }] });
        data.augmentations.Add(new AugmentationDefinition { id = "a", contentInstances = [new TemplateInstance { referenceId = "tp" }, new FileInstance { referenceId = "f" }] });
        data.bundles.Add(new BundleDefinition { id = "b", androidFile = new FileDefinition("packages/b.kvpkg") });
        data.files.Add(new FileDefinition("files/f.mp4") { id = "f" });
        return data;
    }
}
