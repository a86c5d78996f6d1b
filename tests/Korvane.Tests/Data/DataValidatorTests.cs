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

    public static TheoryData<string, Action<AppData>, string> Faults() => new()
    {
        { "duplicate scene", d => d.scenes.Add(new SceneDefinition { id = "s" }), "Duplicate id \"s\" in scenes" },
        { "duplicate target", d => d.collections[0].targets.Add(new TargetDefinition { id = "t" }), "Duplicate id \"t\" in the targets" },
        { "missing template", d => d.augmentations[0].contentInstances.Add(new TemplateInstance { referenceId = "nope" }), "reference \"nope\" in AugmentationDefinition \"a\" does not resolve" },
        { "reference without id", d => d.templates[0].contentInstances.Add(new BundleInstance()), "has no reference id" },
        { "reference without type", d => d.augmentations[0].contentInstances.Add(new CollectionInstance { referenceId = "c" }), "never resolves" },
        { "nested group reference", d => d.augmentations[0].contentInstances.Add(new ContentGroup { contentInstances = [new FileInstance { referenceId = "gone" }] }), "\"gone\"" },
        { "target content", d => d.collections[0].targets[0].temporaryContent.Add(new AugmentationInstance { referenceId = "x" }), "in TargetDefinition \"t\" does not resolve" },
        { "loose file", d => d.files.Add(new FileDefinition { id = "f2" }), "FileDefinition \"f2\" has no path" },
        { "package file", d => d.bundles[0].androidFile = new FileDefinition(), "package file (android_file)" },
        { "device dataset", d => d.collections[0].datasetFile!.filePath = null, "dataset file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_one_warning(string name, Action<AppData> spoil, string message)
    {
        _ = name;
        var data = Sound();
        spoil(data);

        var finding = Assert.Single(DataValidator.Check(data));

        Assert.Equal(DataDiagnosticSeverity.Warning, finding.Severity);
        Assert.Contains(message, finding.Message, StringComparison.Ordinal);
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
