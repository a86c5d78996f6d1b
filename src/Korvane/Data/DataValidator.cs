/*
 * Walks application data and collects findings in a list, so one bad entry does not stop the check
 * of the rest. Check runs in order: duplicate ids, references in augmentations and templates, each
 * target set's content and dataset path, bundle and file paths, and last the action targets.
 * Findings therefore follow that order, not the position in the document. Actionables gathers the
 * owners whose overrides the last pass reads, while CheckReference and CheckActionTarget report
 * through a delegate that Check hands them. The walks skip null lists and null entries.
 */
using Korvane.Data.Xml;

namespace Korvane.Data;

/// <summary>
/// Checks of application data beyond its XML form: duplicate ids within a list and files that
/// must be downloaded but have no path (warnings), and references that do not resolve (errors:
/// content that names a definition the data lacks, and actions that attach an augmentation or a
/// target set the data lacks). Reads only stored fields and changes nothing (the data set-up
/// would drop unresolved references and the actions would do nothing; this reports them).
/// </summary>
public static class DataValidator
{
    /// <param name="positionOf">Where an object's element begins, when known (for example from a read result).</param>
    public static IReadOnlyList<DataDiagnostic> Check(AppData data, Func<object, (int Line, int Column)?>? positionOf = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var findings = new List<DataDiagnostic>();

        void Add(DataDiagnosticSeverity severity, object item, string message)
        {
            var (line, column) = positionOf?.Invoke(item) ?? (0, 0);
            findings.Add(new DataDiagnostic(severity, line, column, message));
        }

        void Warn(object item, string message) => Add(DataDiagnosticSeverity.Warning, item, message);

        void Fail(object item, string message) => Add(DataDiagnosticSeverity.Error, item, message);

        void Duplicates<T>(IEnumerable<T?>? list, string where)
            where T : BaseDefinition
        {
            // The set is new for each call, so a scene and a bundle may share an id without a
            // warning. The comparison is case-sensitive: "a", "A", "a" gives one warning, for the
            // third item.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list ?? [])
            {
                // Items with a null or empty id are passed over. Add returns false for an id
                // already seen, so the first holder is not reported, and three items with one id
                // give two warnings.
                if (item?.Id is { Length: > 0 } id && !seen.Add(id))
                {
                    Warn(item, $"Duplicate id \"{id}\" in {where}; look-ups find only the first.");
                }
            }
        }

        Duplicates(data.Scenes, "scenes");
        Duplicates(data.Collections, "collections");
        Duplicates(data.Augmentations, "augmentations");
        Duplicates(data.Templates, "templates");
        Duplicates(data.Bundles, "bundles");
        Duplicates(data.Files, "files");
        Duplicates(data.Messages, "messages");
        Duplicates(data.Links, "links");
        foreach (var set in data.Collections ?? [])
        {
            // Target ids are compared only within their own set; the same id in two sets gives no
            // warning.
            Duplicates(set?.Targets, $"the targets of {Describe(set)}");
        }

        // Looks for references at every level of nested groups, and names the innermost group as
        // the owner in the message. The depth limit also ends the recursion if groups contain each
        // other: with a limit of 2, content at depths 0, 1 and 2 is examined, but groups found at
        // depth 2 are not opened.
        void References(IEnumerable<BaseDefinition?>? content, BaseDefinition owner, int depth)
        {
            foreach (var item in content ?? [])
            {
                if (item is ReferenceDefinition reference)
                {
                    CheckReference(data, reference, owner, Fail);
                }
                else if (item is ContentGroup group && depth < DataXmlReader.MaxDepth)
                {
                    References(group.ContentInstances, group, depth + 1);
                }
            }
        }

        // The cast gives both lists the common element type ContentGroup, which Concat needs to
        // join augmentations with templates.
        foreach (var group in ((IEnumerable<ContentGroup?>?)data.Augmentations ?? []).Concat(data.Templates ?? []))
        {
            if (group is not null)
            {
                References(group.ContentInstances, group, 0);
            }
        }

        foreach (var set in data.Collections ?? [])
        {
            foreach (var target in set?.Targets ?? [])
            {
                if (target is not null)
                {
                    References(target.TemporaryContent, target, 0);
                }
            }

            // Only sets of type "device" need a dataset. A missing DatasetFile counts the same as
            // one with an empty path.
            if (set is not null && set.CollectionType == "device" && string.IsNullOrEmpty(set.DatasetFile?.FilePath))
            {
                // Without a file object there is no element to point at, so the warning takes the
                // position of the set instead.
                Warn((object?)set.DatasetFile ?? set, $"The dataset file of {Describe(set)} has no path.");
            }
        }

        foreach (var bundle in data.Bundles ?? [])
        {
            if (bundle is not null && string.IsNullOrEmpty(bundle.AndroidFile?.FilePath))
            {
                Warn((object?)bundle.AndroidFile ?? bundle, $"The package file (android_file) of {Describe(bundle)} has no path.");
            }
        }

        foreach (var file in data.Files ?? [])
        {
            if (file is not null && string.IsNullOrEmpty(file.FilePath))
            {
                Warn(file, $"{Describe(file)} has no path.");
            }
        }

        foreach (var owner in Actionables(data))
        {
            foreach (var action in owner.Overrides ?? [])
            {
                if (action is not null)
                {
                    CheckActionTarget(data, action, owner, Fail);
                }
            }
        }

        return findings;
    }

    /// <summary>Every definition of the document that can carry actions, nested content included.</summary>
    private static IEnumerable<ActionableDefinition> Actionables(AppData data)
    {
        // Null entries may enter this list; the OfType call at the end removes them.
        var all = new List<ActionableDefinition?> { data.Settings };
        all.AddRange(data.Scenes ?? []);
        foreach (var set in data.Collections ?? [])
        {
            all.Add(set);
            all.AddRange(set?.Targets ?? []);
        }

        all.AddRange(data.Augmentations ?? []);
        all.AddRange(data.Templates ?? []);
        all.AddRange(data.Bundles ?? []);
        all.AddRange(data.Messages ?? []);
        all.AddRange(data.Links ?? []);

        // Adds nested content only, because the groups and targets it starts from are already in
        // the list. The two tests are independent, so an item that is both actionable and a group
        // is added and then opened.
        void Content(IEnumerable<BaseDefinition?>? content, int depth)
        {
            foreach (var item in content ?? [])
            {
                if (item is ActionableDefinition actionable)
                {
                    all.Add(actionable);
                }

                if (item is ContentGroup group && depth < DataXmlReader.MaxDepth)
                {
                    Content(group.ContentInstances, depth + 1);
                }
            }
        }

        foreach (var group in ((IEnumerable<ContentGroup?>?)data.Augmentations ?? []).Concat(data.Templates ?? []))
        {
            Content(group?.ContentInstances, 0);
        }

        foreach (var target in (data.Collections ?? []).SelectMany(c => c?.Targets ?? []))
        {
            Content(target?.TemporaryContent, 0);
        }

        return all.OfType<ActionableDefinition>();
    }

    /// <summary>
    /// The actions whose target is a definition of the data, named by id (an augmentation also
    /// by name, as trackables look it up). A target that an exposed parameter supplies is not known
    /// until run time and is not checked.
    /// </summary>
    private static void CheckActionTarget(AppData data, OverrideDefinition action, ActionableDefinition owner, Action<object, string> fail)
    {
        // A null kind marks an action whose target is not checked here. Only augmentations set
        // byName, so a target set must be named by its id.
        var (kind, list, byName) = action.ActionName switch
        {
            "attach_augmentation" or "detach_augmentation" => ("augmentation", (IEnumerable<BaseDefinition?>?)data.Augmentations, true),
            "attach_targetset" or "detach_targetset" => ("target set", data.Collections, false),
            _ => (null, null, false),
        };
        // One parameter with "target_name" as its Property or its Name is enough to skip the
        // check, whatever TargetName holds.
        if (kind is null || (action.Parameters ?? []).Any(p => p is not null && (p.Property == "target_name" || p.Name == "target_name")))
        {
            return;
        }

        var target = action.TargetName;
        if (string.IsNullOrEmpty(target))
        {
            fail(action, $"The action \"{action.ActionName}\" of {Describe(owner)} names no {kind} (target_name is empty).");
        }
        else if (!(list ?? []).Any(d => d is not null && (d.Id == target || (byName && d.Name == target))))
        {
            // Reached when no entry matches exactly, case included. For an augmentation with id
            // "r1" and name "Robot", both texts are accepted; "robot" is reported.
            fail(action, $"The action \"{action.ActionName}\" of {Describe(owner)} names the {kind} \"{target}\", which the data does not define.");
        }
    }

    /// <summary>
    /// Check passes its Fail function as the delegate, so these findings are errors, whatever the
    /// parameter's name suggests.
    /// </summary>
    private static void CheckReference(AppData data, ReferenceDefinition reference, BaseDefinition owner, Action<object, string> warn)
    {
        // The type text is matched exactly: "bundle" in lower case takes the default arm and is
        // reported as a type that never resolves.
        IEnumerable<BaseDefinition>? list = reference.ReferenceType switch
        {
            "Augmentation" => data.Augmentations,
            "Template" => data.Templates,
            "Bundle" => data.Bundles,
            "File" => data.Files,
            _ => null,
        };
        if (list is null)
        {
            warn(reference, $"A reference in {Describe(owner)} has the type \"{reference.ReferenceType}\", which never resolves.");
        }
        else if (string.IsNullOrEmpty(reference.ReferenceId))
        {
            warn(reference, $"A {reference.ReferenceType} reference in {Describe(owner)} has no reference id.");
        }
        else if (DataUtility.GetDefinitionById(reference.ReferenceId, list) is null)
        {
            warn(reference, $"The {reference.ReferenceType} reference \"{reference.ReferenceId}\" in {Describe(owner)} does not resolve.");
        }
    }

    /// <summary>
    /// Prefers the id, then the name, then the bare type, so a message can still identify an item
    /// that lacks an id. GetType gives the runtime class, as in BundleDefinition "b1".
    /// </summary>
    private static string Describe(BaseDefinition? definition) =>
        definition is null ? "an item"
        : !string.IsNullOrEmpty(definition.Id) ? $"{definition.GetType().Name} \"{definition.Id}\""
        : !string.IsNullOrEmpty(definition.Name) ? $"{definition.GetType().Name} \"{definition.Name}\""
        : $"a {definition.GetType().Name} without id";
}
