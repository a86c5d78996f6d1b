/*
 * Checks that DataValidator reports problems in a document without changing it. Sound builds a
 * small AppData that gives no findings, and the Faults rows each spoil a fresh copy in a single
 * way, so that exactly one finding with a known severity and text must follow. The remaining tests
 * cover cases that look like faults but are accepted. Here duplicate ids and missing file paths
 * are warnings, while references and actions that lead nowhere are errors.
 */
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

    /// <summary>
    /// A row holds a label, the change to make, the severity and a part of the expected message.
    /// References and actions are spoiled at several depths, such as inside a content group, on a
    /// target and on content within an augmentation, so that the check has to walk the whole tree.
    /// </summary>
    public static TheoryData<string, Action<AppData>, DataDiagnosticSeverity, string> Faults() => new()
    {
        { "duplicate scene", d => d.Scenes.Add(new SceneDefinition { Id = "s" }), Warning, "Duplicate id \"s\" in scenes" },
        { "duplicate target", d => d.Collections[0].Targets.Add(new TargetDefinition { Id = "t" }), Warning, "Duplicate id \"t\" in the targets" },
        { "missing template", d => d.Augmentations[0].ContentInstances.Add(new TemplateInstance { ReferenceId = "nope" }), Error, "reference \"nope\" in AugmentationDefinition \"a\" does not resolve" },
        { "reference without id", d => d.Templates[0].ContentInstances.Add(new BundleInstance()), Error, "has no reference id" },
        { "reference without type", d => d.Augmentations[0].ContentInstances.Add(new CollectionInstance { ReferenceId = "c" }), Error, "never resolves" },
        { "nested group reference", d => d.Augmentations[0].ContentInstances.Add(new ContentGroup { ContentInstances = [new FileInstance { ReferenceId = "gone" }] }), Error, "\"gone\"" },
        { "target content", d => d.Collections[0].Targets[0].TemporaryContent.Add(new AugmentationInstance { ReferenceId = "x" }), Error, "in TargetDefinition \"t\" does not resolve" },
        { "loose file", d => d.Files.Add(new FileDefinition { Id = "f2" }), Warning, "FileDefinition \"f2\" has no path" },
        { "package file", d => d.Bundles[0].AndroidFile = new FileDefinition(), Warning, "package file (android_file)" },
        { "device dataset", d => d.Collections[0].DatasetFile!.FilePath = null, Warning, "dataset file" },
        { "target attaches a missing augmentation", d => d.Collections[0].Targets[0].Overrides.Add(Action("attach_augmentation", "aug-gone")), Error, "TargetDefinition \"t\" names the augmentation \"aug-gone\", which the data does not define" },
        { "scene attaches a missing target set", d => d.Scenes[0].Overrides.Add(Action("attach_targetset", "set-gone")), Error, "SceneDefinition \"s\" names the target set \"set-gone\"" },
        { "detach without a target", d => d.Scenes[0].Overrides.Add(Action("detach_augmentation", string.Empty)), Error, "names no augmentation" },
        { "action of nested content", d => d.Augmentations[0].ContentInstances[0].Overrides.Add(Action("attach_augmentation", "elsewhere")), Error, "\"elsewhere\"" },
    };

    /// <summary>
    /// Assert.Single also guards against one fault being reported twice or setting off follow-up
    /// findings. A new row must therefore break one thing only.
    /// </summary>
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

    /// <summary>
    /// An action may name its augmentation by id ("a") or by name ("Planet"). An empty target name
    /// is accepted when an exposed parameter covers target_name, since a reference to the template
    /// can supply it; without such a parameter it is the fault in the "detach without a target"
    /// row.
    /// </summary>
    [Fact]
    public void Actions_that_find_their_target_by_id_or_name_or_through_an_exposed_parameter_are_sound()
    {
        var data = Sound();
        data.Augmentations[0].Name = "Planet";
        data.Collections[0].Targets[0].Overrides.Add(Action("attach_augmentation", "a"));
        data.Collections[0].Targets[0].Overrides.Add(Action("attach_augmentation", "Planet"));
        data.Scenes[0].Overrides.Add(Action("attach_targetset", "c"));
        var supplied = Action("attach_augmentation", string.Empty);
        supplied.Parameters.Add(new ExposedParameterData { Id = "p", Name = "target_name", Property = "target_name" });
        data.Templates[0].Overrides.Add(supplied);

        Assert.Empty(DataValidator.Check(data));
    }

    /// <summary>
    /// Once the collection type is "cloud", a missing dataset file gives no warning. The broken
    /// reference then accounts for the only finding.
    /// </summary>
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
        // Two content instances come from Sound and one was added here. All three remain, whereas
        // DataUtility.SetupData would have dropped the unresolved one.
        Assert.Equal(3, data.Augmentations[0].ContentInstances.Count);
    }

    private const DataDiagnosticSeverity Warning = DataDiagnosticSeverity.Warning;
    private const DataDiagnosticSeverity Error = DataDiagnosticSeverity.Error;

    /// <summary>
    /// Shares its name with the System.Action delegate: Action(...) calls this method, while
    /// Action&lt;AppData&gt; in the fault table is still the delegate type.
    /// </summary>
    private static OverrideDefinition Action(string name, string target) => new() { ActionName = name, EventName = "on_loaded", TargetName = target };

    /// <summary>
    /// Returns new objects on each call, so a spoiled document cannot affect the next case. The
    /// parts depend on one another: augmentation "a" refers to template "tp" and file "f", and "tp"
    /// refers to bundle "b". Removing or renaming one would give findings of its own and break the
    /// tests that expect none or one.
    /// </summary>
    private static AppData Sound()
    {
        var data = new AppData();
        data.Scenes.Add(new SceneDefinition { Id = "s" });
        var set = new CollectionDefinition { Id = "c", DatasetFile = new FileDefinition("sets/c.xml") };
        set.Targets.Add(new TargetDefinition { Id = "t" });
        data.Collections.Add(set);
        data.Templates.Add(new TemplateDefinition { Id = "tp", ContentInstances = [new BundleInstance { ReferenceId = "b" }] });
        data.Augmentations.Add(new AugmentationDefinition { Id = "a", ContentInstances = [new TemplateInstance { ReferenceId = "tp" }, new FileInstance { ReferenceId = "f" }] });
        // Setting the Android package path is enough for the bundle to pass.
        data.Bundles.Add(new BundleDefinition { Id = "b", AndroidFile = new FileDefinition("packages/b.kvpkg") });
        data.Files.Add(new FileDefinition("files/f.mp4") { Id = "f" });
        return data;
    }
}
