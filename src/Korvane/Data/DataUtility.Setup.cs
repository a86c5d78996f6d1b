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

        foreach (var collection in data.collections ?? [])
        {
            foreach (var target in collection?.targets ?? [])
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

        foreach (var scene in data.scenes ?? [])
        {
            SetupReferencesForActionable(data, scene);
        }

        foreach (var collection in data.collections ?? [])
        {
            SetupReferencesForActionable(data, collection);
            foreach (var target in collection?.targets ?? [])
            {
                SetupReferencesForActionable(data, target);
            }
        }

        foreach (var augmentation in data.augmentations ?? [])
        {
            SetupGroupReferences(data, augmentation);
        }

        foreach (var template in data.templates ?? [])
        {
            SetupGroupReferences(data, template);
        }

        foreach (var bundle in data.bundles ?? [])
        {
            SetupReferencesForActionable(data, bundle);
        }

        foreach (var file in data.files ?? [])
        {
            SetupReferencesForActionable(data, file);
        }

        foreach (var message in data.messages ?? [])
        {
            SetupReferencesForActionable(data, message);
        }

        foreach (var link in data.links ?? [])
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

        foreach (var oride in actionable.overrides ?? [])
        {
            foreach (var parameter in oride?.parameters ?? [])
            {
                if (parameter is null)
                {
                    continue;
                }

                parameter.oride = oride;
                if (string.IsNullOrEmpty(parameter.property))
                {
                    parameter.property = parameter.name;
                }
            }
        }

        if (actionable is ReferenceDefinition { referenceType: not null } reference)
        {
            _ = reference.referenceType switch
            {
                "Augmentation" => FindReference(reference, data.augmentations),
                "Template" => FindReference(reference, data.templates),
                "Bundle" => FindReference(reference, data.bundles),
                "File" => FindReference(reference, data.files),
                _ => false,
            };
        }
    }

    /// <summary>Points the reference at the first item whose id is its <c>referenceId</c>; false when there is none.</summary>
    public static bool FindReference<T>(ReferenceDefinition? reference, IEnumerable<T>? list)
        where T : LoadableDefinition
    {
        if (reference is null || string.IsNullOrEmpty(reference.referenceId) || list is null)
        {
            return false;
        }

        var found = GetDefinitionById(reference.referenceId, list);
        if (found is null)
        {
            return false;
        }

        reference.definition = found;
        return true;
    }

    public static void SetupExposedParameters(AppData? data)
    {
        if (data is null)
        {
            return;
        }

        foreach (var group in ((IEnumerable<ContentGroup?>?)data.augmentations ?? []).Concat(data.templates ?? []))
        {
            foreach (var instance in group?.contentInstances ?? [])
            {
                if (instance is ReferenceDefinition reference)
                {
                    SetupExposedParametersForReference(reference);
                }
            }
        }
    }

    public static void SetupExposedParametersForReference(ReferenceDefinition? reference)
    {
        if (reference is null)
        {
            return;
        }

        reference.parameters ??= [];
        CheckDefinitionForExposedParameters(reference, reference.definition);
        if (reference.definition is ContentGroup group)
        {
            foreach (var instance in group.contentInstances ?? [])
            {
                CheckDefinitionForExposedParameters(reference, instance);
            }
        }

        if (reference.parameters.RemoveAll(p => p is null || p.parameter is null) > 0)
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

        reference.parameters ??= [];
        foreach (var oride in definition.overrides ?? [])
        {
            foreach (var parameter in oride?.parameters ?? [])
            {
                if (oride is null || parameter is null)
                {
                    continue;
                }

                var instance = reference.parameters.Find(p => p is not null && p.parameterId == parameter.id);
                if (instance is null)
                {
                    reference.parameters.Add(new ExposedParameterInstance(parameter));
                    reference.IsDirty = true;
                }

                if (string.IsNullOrEmpty(parameter.id))
                {
                    continue;
                }

                instance ??= reference.parameters.Find(p => p is not null && p.parameterId == parameter.id)!;
                instance.parameter = parameter;
                if (string.IsNullOrEmpty(instance.parameterValue))
                {
                    instance.parameterValue = oride.GetArgument(parameter.property) ?? instance.parameterValue;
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
        group.contentInstances ??= [];
        foreach (var instance in group.contentInstances)
        {
            SetupReferencesForActionable(data, instance);
        }

        if (group.contentInstances.RemoveAll(i => i is ReferenceDefinition { definition: null }) > 0)
        {
            group.IsDirty = true;
        }
    }
}
