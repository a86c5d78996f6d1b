using Korvane.Data.Xml;

namespace Korvane.Data;

/// <summary>
/// Checks of application data beyond its XML form: duplicate ids within a list, references that
/// do not resolve, and files that must be downloaded but have no path. Reads only stored fields
/// and changes nothing (the data set-up would drop unresolved references; this reports them).
/// </summary>
public static class DataValidator
{
    /// <param name="positionOf">Where an object's element begins, when known (for example from a read result).</param>
    public static IReadOnlyList<DataDiagnostic> Check(AppData data, Func<object, (int Line, int Column)?>? positionOf = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var findings = new List<DataDiagnostic>();

        void Warn(object item, string message)
        {
            var (line, column) = positionOf?.Invoke(item) ?? (0, 0);
            findings.Add(new DataDiagnostic(DataDiagnosticSeverity.Warning, line, column, message));
        }

        void Duplicates<T>(IEnumerable<T?>? list, string where)
            where T : BaseDefinition
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list ?? [])
            {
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
            Duplicates(set?.Targets, $"the targets of {Describe(set)}");
        }

        void References(IEnumerable<BaseDefinition?>? content, BaseDefinition owner, int depth)
        {
            foreach (var item in content ?? [])
            {
                if (item is ReferenceDefinition reference)
                {
                    CheckReference(data, reference, owner, Warn);
                }
                else if (item is ContentGroup group && depth < DataXmlReader.MaxDepth)
                {
                    References(group.ContentInstances, group, depth + 1);
                }
            }
        }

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

            if (set is not null && set.CollectionType == "device" && string.IsNullOrEmpty(set.DatasetFile?.FilePath))
            {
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

        return findings;
    }

    private static void CheckReference(AppData data, ReferenceDefinition reference, BaseDefinition owner, Action<object, string> warn)
    {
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

    private static string Describe(BaseDefinition? definition) =>
        definition is null ? "an item"
        : !string.IsNullOrEmpty(definition.Id) ? $"{definition.GetType().Name} \"{definition.Id}\""
        : !string.IsNullOrEmpty(definition.Name) ? $"{definition.GetType().Name} \"{definition.Name}\""
        : $"a {definition.GetType().Name} without id";
}
