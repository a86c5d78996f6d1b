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
        target.Overrides ??= [];
        if (target.Overrides.Exists(o => o?.ActionName == AttachAugmentation))
        {
            return;
        }

        data.Augmentations ??= [];
        foreach (var content in target.TemporaryContent ?? [])
        {
            if (content is not ReferenceDefinition reference)
            {
                continue;
            }

            var hasValues = reference.Parameters is { Count: > 0 };
            string? augmentationId;
            if (reference.ReferenceType == "Augmentation" && !hasValues)
            {
                augmentationId = reference.ReferenceId;
            }
            else
            {
                var baseId = target.Id + "_aug";
                var existing = hasValues ? null : data.Augmentations.Find(a => a?.Id == baseId);
                if (existing is not null)
                {
                    augmentationId = baseId;
                    if (!HoldsReference(existing, reference))
                    {
                        Log.Warning($"[DataUtility] Target {target.Id} reuses augmentation {baseId}, which does not hold its {reference.ReferenceType} reference {reference.ReferenceId}");
                    }
                }
                else
                {
                    augmentationId = DataUtility.GetUniqueID(baseId, data.Augmentations);
                    var augmentation = new AugmentationDefinition { Id = augmentationId, Name = augmentationId };
                    augmentation.ContentInstances.Add(reference);
                    augmentation.IsDirty = true;
                    data.Augmentations.Add(augmentation);
                }
            }

            var attach = new OverrideDefinition
            {
                ActionName = AttachAugmentation,
                EventName = "on_tracking_found",
                TargetName = augmentationId,
            };
            target.Overrides.Add(attach);
            attach.IsDirty = true;
            target.IsDirty = true;
        }

        target.TemporaryContent = [];
    }

    private static bool HoldsReference(AugmentationDefinition augmentation, ReferenceDefinition reference) =>
        augmentation.ContentInstances?.Exists(i => i is ReferenceDefinition r
            && r.ReferenceType == reference.ReferenceType
            && r.ReferenceId == reference.ReferenceId) == true;
}
