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
        { "duplicate scene", d => d.Scenes.Add(new SceneDefinition { Id = "s" }), "Duplicate id \"s\" in scenes" },
        { "duplicate target", d => d.Collections[0].Targets.Add(new TargetDefinition { Id = "t" }), "Duplicate id \"t\" in the targets" },
        { "missing template", d => d.Augmentations[0].ContentInstances.Add(new TemplateInstance { ReferenceId = "nope" }), "reference \"nope\" in AugmentationDefinition \"a\" does not resolve" },
        { "reference without id", d => d.Templates[0].ContentInstances.Add(new BundleInstance()), "has no reference id" },
        { "reference without type", d => d.Augmentations[0].ContentInstances.Add(new CollectionInstance { ReferenceId = "c" }), "never resolves" },
        { "nested group reference", d => d.Augmentations[0].ContentInstances.Add(new ContentGroup { ContentInstances = [new FileInstance { ReferenceId = "gone" }] }), "\"gone\"" },
        { "target content", d => d.Collections[0].Targets[0].TemporaryContent.Add(new AugmentationInstance { ReferenceId = "x" }), "in TargetDefinition \"t\" does not resolve" },
        { "loose file", d => d.Files.Add(new FileDefinition { Id = "f2" }), "FileDefinition \"f2\" has no path" },
        { "package file", d => d.Bundles[0].AndroidFile = new FileDefinition(), "package file (android_file)" },
        { "device dataset", d => d.Collections[0].DatasetFile!.FilePath = null, "dataset file" },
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
        data.Collections[0].CollectionType = "cloud";
        data.Collections[0].DatasetFile = null;
        data.Augmentations[0].ContentInstances.Add(new TemplateInstance { ReferenceId = "nope" });
        var before = DataJson.ToJson(data);

        Assert.Single(DataValidator.Check(data));
        Assert.Equal(before, DataJson.ToJson(data));
        Assert.Equal(3, data.Augmentations[0].ContentInstances.Count);
    }

    private static AppData Sound()
    {
        var data = new AppData();
        data.Scenes.Add(new SceneDefinition { Id = "s" });
        var set = new CollectionDefinition { Id = "c", DatasetFile = new FileDefinition("sets/c.xml") };
        set.Targets.Add(new TargetDefinition { Id = "t" });
        data.Collections.Add(set);
        data.Templates.Add(new TemplateDefinition { Id = "tp", ContentInstances = [new BundleInstance { ReferenceId = "b" }] });
        data.Augmentations.Add(new AugmentationDefinition { Id = "a", ContentInstances = [new TemplateInstance { ReferenceId = "tp" }, new FileInstance { ReferenceId = "f" }] });
        data.Bundles.Add(new BundleDefinition { Id = "b", AndroidFile = new FileDefinition("packages/b.kvpkg") });
        data.Files.Add(new FileDefinition("files/f.mp4") { Id = "f" });
        return data;
    }
}
