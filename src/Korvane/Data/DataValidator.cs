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
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list ?? [])
            {
                if (item?.id is { Length: > 0 } id && !seen.Add(id))
                {
                    Warn(item, $"Duplicate id \"{id}\" in {where}; look-ups find only the first.");
                }
            }
        }

        Duplicates(data.scenes, "scenes");
        Duplicates(data.collections, "collections");
        Duplicates(data.augmentations, "augmentations");
        Duplicates(data.templates, "templates");
        Duplicates(data.bundles, "bundles");
        Duplicates(data.files, "files");
        Duplicates(data.messages, "messages");
        Duplicates(data.links, "links");
        foreach (var set in data.collections ?? [])
        {
            Duplicates(set?.targets, $"the targets of {Describe(set)}");
        }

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
                    References(group.contentInstances, group, depth + 1);
                }
            }
        }

        foreach (var group in ((IEnumerable<ContentGroup?>?)data.augmentations ?? []).Concat(data.templates ?? []))
        {
            if (group is not null)
            {
                References(group.contentInstances, group, 0);
            }
        }

        foreach (var set in data.collections ?? [])
        {
            foreach (var target in set?.targets ?? [])
            {
                if (target is not null)
                {
                    References(target.temporaryContent, target, 0);
                }
            }

            if (set is not null && set.collectionType == "device" && string.IsNullOrEmpty(set.datasetFile?.filePath))
            {
                Warn((object?)set.datasetFile ?? set, $"The dataset file of {Describe(set)} has no path.");
            }
        }

        foreach (var bundle in data.bundles ?? [])
        {
            if (bundle is not null && string.IsNullOrEmpty(bundle.androidFile?.filePath))
            {
                Warn((object?)bundle.androidFile ?? bundle, $"The package file (android_file) of {Describe(bundle)} has no path.");
            }
        }

        foreach (var file in data.files ?? [])
        {
            if (file is not null && string.IsNullOrEmpty(file.filePath))
            {
                Warn(file, $"{Describe(file)} has no path.");
            }
        }

        foreach (var owner in Actionables(data))
        {
            foreach (var action in owner.overrides ?? [])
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
        var all = new List<ActionableDefinition?> { data.settings };
        all.AddRange(data.scenes ?? []);
        foreach (var set in data.collections ?? [])
        {
            all.Add(set);
            all.AddRange(set?.targets ?? []);
        }

        all.AddRange(data.augmentations ?? []);
        all.AddRange(data.templates ?? []);
        all.AddRange(data.bundles ?? []);
        all.AddRange(data.messages ?? []);
        all.AddRange(data.links ?? []);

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
                    Content(group.contentInstances, depth + 1);
                }
            }
        }

        foreach (var group in ((IEnumerable<ContentGroup?>?)data.augmentations ?? []).Concat(data.templates ?? []))
        {
            Content(group?.contentInstances, 0);
        }

        foreach (var target in (data.collections ?? []).SelectMany(c => c?.targets ?? []))
        {
            Content(target?.temporaryContent, 0);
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
        var (kind, list, byName) = action.actionName switch
        {
            "attach_augmentation" or "detach_augmentation" => ("augmentation", (IEnumerable<BaseDefinition?>?)data.augmentations, true),
            "attach_targetset" or "detach_targetset" => ("target set", data.collections, false),
            _ => (null, null, false),
        };
        if (kind is null || (action.parameters ?? []).Any(p => p is not null && (p.property == "target_name" || p.name == "target_name")))
        {
            return;
        }

        var target = action.targetName;
        if (string.IsNullOrEmpty(target))
        {
            fail(action, $"The action \"{action.actionName}\" of {Describe(owner)} names no {kind} (target_name is empty).");
        }
        else if (!(list ?? []).Any(d => d is not null && (d.id == target || (byName && d.name == target))))
        {
            fail(action, $"The action \"{action.actionName}\" of {Describe(owner)} names the {kind} \"{target}\", which the data does not define.");
        }
    }

    private static void CheckReference(AppData data, ReferenceDefinition reference, BaseDefinition owner, Action<object, string> warn)
    {
        IEnumerable<BaseDefinition>? list = reference.referenceType switch
        {
            "Augmentation" => data.augmentations,
            "Template" => data.templates,
            "Bundle" => data.bundles,
            "File" => data.files,
            _ => null,
        };
        if (list is null)
        {
            warn(reference, $"A reference in {Describe(owner)} has the type \"{reference.referenceType}\", which never resolves.");
        }
        else if (string.IsNullOrEmpty(reference.referenceId))
        {
            warn(reference, $"A {reference.referenceType} reference in {Describe(owner)} has no reference id.");
        }
        else if (DataUtility.GetDefinitionById(reference.referenceId, list) is null)
        {
            warn(reference, $"The {reference.referenceType} reference \"{reference.referenceId}\" in {Describe(owner)} does not resolve.");
        }
    }

    private static string Describe(BaseDefinition? definition) =>
        definition is null ? "an item"
        : !string.IsNullOrEmpty(definition.id) ? $"{definition.GetType().Name} \"{definition.id}\""
        : !string.IsNullOrEmpty(definition.name) ? $"{definition.GetType().Name} \"{definition.name}\""
        : $"a {definition.GetType().Name} without id";
}
