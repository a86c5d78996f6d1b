/*
 * Prepares the loaded data in place, in an order that matters. SetupData converts target content
 * first, so that the resulting augmentations pass through the later steps too. SetupReferences
 * then links references to their definitions and fills in parameter properties, and
 * SetupExposedParameters reads both. Groups lose references left without a definition, and
 * references lose values tied to no parameter; either repair marks its owner dirty. Null lists
 * count as empty.
 */
namespace Korvane.Data;

/// <summary>The run-time set-up of the application data.</summary>
public static partial class DataUtility
{
    /// <summary>
    /// Turns content attached to targets into augmentations bound by overrides, resolves references
    /// and completes the exposed-parameter values of references. Nothing happens for no data.
    /// </summary>
    public static void SetupData(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        foreach (var collection in data.Collections ?? [])
        {
            foreach (var target in collection?.Targets ?? [])
            {
                if (target is not null)
                {
                    TargetContentConversion.Convert(data, target);
                }
            }
        }

        SetupReferences(data);
        SetupExposedParameters(data);
        data.ClearOwnDirty();
    }

    public static void SetupReferences(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        foreach (var scene in data.Scenes ?? [])
        {
            SetupReferencesForActionable(data, scene);
        }

        foreach (var collection in data.Collections ?? [])
        {
            SetupReferencesForActionable(data, collection);
            foreach (var target in collection?.Targets ?? [])
            {
                SetupReferencesForActionable(data, target);
            }
        }

        // Augmentations and templates hold content, so they take the group path, which also
        // resolves the references among their instances.
        foreach (var augmentation in data.Augmentations ?? [])
        {
            SetupGroupReferences(data, augmentation);
        }

        foreach (var template in data.Templates ?? [])
        {
            SetupGroupReferences(data, template);
        }

        foreach (var bundle in data.Bundles ?? [])
        {
            SetupReferencesForActionable(data, bundle);
        }

        foreach (var file in data.Files ?? [])
        {
            SetupReferencesForActionable(data, file);
        }

        foreach (var message in data.Messages ?? [])
        {
            SetupReferencesForActionable(data, message);
        }

        foreach (var link in data.Links ?? [])
        {
            SetupReferencesForActionable(data, link);
        }
    }

    public static void SetupReferencesForActionable(AppData? data, ActionableDefinition? actionable)
    {
        if (data is null || actionable is null)
        {
            return;
        }

        foreach (var oride in actionable.Overrides ?? [])
        {
            foreach (var parameter in oride?.Parameters ?? [])
            {
                if (parameter is null)
                {
                    continue;
                }

                // Gives the parameter a way back to its override. Property falls back to the name
                // because CheckDefinitionForExposedParameters later uses it to look up the
                // override's argument.
                parameter.Oride = oride;
                if (string.IsNullOrEmpty(parameter.Property))
                {
                    parameter.Property = parameter.Name;
                }
            }
        }

        if (actionable is ReferenceDefinition { ReferenceType: not null } reference)
        {
            // The result is dropped: an unknown type or unmatched id leaves Definition as it was,
            // and SetupGroupReferences judges by that field.
            _ = reference.ReferenceType switch
            {
                "Augmentation" => FindReference(reference, data.Augmentations),
                "Template" => FindReference(reference, data.Templates),
                "Bundle" => FindReference(reference, data.Bundles),
                "File" => FindReference(reference, data.Files),
                _ => false,
            };
        }
    }

    /// <summary>Points the reference at the first item whose id is its <c>referenceId</c>; false when there is none.</summary>
    public static bool FindReference<T>(ReferenceDefinition? reference, IEnumerable<T>? list)
        where T : LoadableDefinition
    {
        // An empty id must stop here, because GetDefinitionById would match a null id with the
        // first item that has none.
        if (reference is null || string.IsNullOrEmpty(reference.ReferenceId) || list is null)
        {
            return false;
        }

        var found = GetDefinitionById(reference.ReferenceId, list);
        if (found is null)
        {
            return false;
        }

        reference.Definition = found;
        return true;
    }

    public static void SetupExposedParameters(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        // The cast lets lists of two different group types be joined as one sequence.
        foreach (var group in ((IEnumerable<ContentGroup?>?)data.Augmentations ?? []).Concat(data.Templates ?? []))
        {
            foreach (var instance in group?.ContentInstances ?? [])
            {
                if (instance is ReferenceDefinition reference)
                {
                    SetupExposedParametersForReference(reference);
                }
            }
        }
    }

    /// <summary>
    /// Gathers parameters from the referenced definition and, when that is a group, from its direct
    /// content, but no deeper.
    /// </summary>
    public static void SetupExposedParametersForReference(ReferenceDefinition? reference)
    {
        if (reference is null)
        {
            return;
        }

        reference.Parameters ??= [];
        CheckDefinitionForExposedParameters(reference, reference.Definition);
        if (reference.Definition is ContentGroup group)
        {
            foreach (var instance in group.ContentInstances ?? [])
            {
                CheckDefinitionForExposedParameters(reference, instance);
            }
        }

        // Must follow the checks above, which link values to parameters. A value still without
        // one, such as that of a deleted parameter, is dropped.
        if (reference.Parameters.RemoveAll(p => p is null || p.Parameter is null) > 0)
        {
            reference.IsDirty = true;
        }
    }

    public static void CheckDefinitionForExposedParameters(ReferenceDefinition? reference, ActionableDefinition? definition)
    {
        if (reference is null || definition is null)
        {
            return;
        }

        reference.Parameters ??= [];
        foreach (var oride in definition.Overrides ?? [])
        {
            foreach (var parameter in oride?.Parameters ?? [])
            {
                if (oride is null || parameter is null)
                {
                    continue;
                }

                var instance = reference.Parameters.Find(p => p is not null && p.ParameterId == parameter.Id);
                if (instance is null)
                {
                    reference.Parameters.Add(new ExposedParameterInstance(parameter));
                    reference.IsDirty = true;
                }

                // Without an id the value cannot be matched reliably, so it is neither linked nor
                // given a default here.
                if (string.IsNullOrEmpty(parameter.Id))
                {
                    continue;
                }

                // Finding a value just added relies on the ExposedParameterInstance constructor
                // taking over parameter.Id; otherwise the next line would fail on null.
                instance ??= reference.Parameters.Find(p => p is not null && p.ParameterId == parameter.Id)!;
                instance.Parameter = parameter;
                // The override's argument is only a default: a stored "red" stays when the
                // override says "blue", while an empty value becomes "blue".
                if (string.IsNullOrEmpty(instance.ParameterValue))
                {
                    instance.ParameterValue = oride.GetArgument(parameter.Property) ?? instance.ParameterValue;
                    reference.IsDirty = true;
                }
            }
        }
    }

    private static void SetupGroupReferences(AppData data, ContentGroup? group)
    {
        if (group is null)
        {
            return;
        }

        SetupReferencesForActionable(data, group);
        group.ContentInstances ??= [];
        foreach (var instance in group.ContentInstances)
        {
            SetupReferencesForActionable(data, instance);
        }

        // Must follow the loop, since before it a null Definition may only mean not yet looked up.
        // Null entries stay. Setting IsDirty also marks the group's remaining content and
        // overrides.
        if (group.ContentInstances.RemoveAll(i => i is ReferenceDefinition { Definition: null }) > 0)
        {
            group.IsDirty = true;
        }
    }
}
