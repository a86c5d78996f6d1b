using Korvane.Engine;

namespace Korvane.Data;

/// <summary>
/// The part of the data set-up that brings older data up to date: content that older data
/// attached straight to a target becomes an augmentation that the target attaches through an
/// override when it is found.
/// </summary>
internal static class TargetContentConversion
{
    private const string AttachAugmentation = "attach_augmentation";

    /// <summary>
    /// Binds each reference in the target's temporary content to the target through an
    /// "attach_augmentation" override, making an augmentation to hold it where none fits, and
    /// empties the temporary content. A target that already binds an augmentation is left as it is.
    /// </summary>
    public static void Convert(AppData data, TargetDefinition target)
    {
        target.overrides ??= [];
        if (target.overrides.Exists(o => o?.actionName == AttachAugmentation))
        {
            return;
        }

        data.augmentations ??= [];
        foreach (var content in target.temporaryContent ?? [])
        {
            if (content is not ReferenceDefinition reference)
            {
                continue;
            }

            var hasValues = reference.parameters is { Count: > 0 };
            string? augmentationId;
            if (reference.referenceType == "Augmentation" && !hasValues)
            {
                augmentationId = reference.referenceId;
            }
            else
            {
                var baseId = target.id + "_aug";
                var existing = hasValues ? null : data.augmentations.Find(a => a?.id == baseId);
                if (existing is not null)
                {
                    augmentationId = baseId;
                    if (!HoldsReference(existing, reference))
                    {
                        Log.Warning($"[DataUtility] Target {target.id} reuses augmentation {baseId}, which does not hold its {reference.referenceType} reference {reference.referenceId}");
                    }
                }
                else
                {
                    augmentationId = DataUtility.GetUniqueID(baseId, data.augmentations);
                    var augmentation = new AugmentationDefinition { id = augmentationId, name = augmentationId };
                    augmentation.contentInstances.Add(reference);
                    augmentation.IsDirty = true;
                    data.augmentations.Add(augmentation);
                }
            }

            var attach = new OverrideDefinition
            {
                actionName = AttachAugmentation,
                eventName = "on_tracking_found",
                targetName = augmentationId,
            };
            target.overrides.Add(attach);
            attach.IsDirty = true;
            target.IsDirty = true;
        }

        target.temporaryContent = [];
    }

    private static bool HoldsReference(AugmentationDefinition augmentation, ReferenceDefinition reference) =>
        augmentation.contentInstances?.Exists(i => i is ReferenceDefinition r
            && r.referenceType == reference.referenceType
            && r.referenceId == reference.referenceId) == true;
}
