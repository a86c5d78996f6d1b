/*
 * Describes one piece of content through plain option fields, and folds its image file, overrides
 * and content instances into a single dirty state. Assigning an option marks nothing, so an editor
 * must also write IsDirty. Reading that state can raise the revision, so it is no free query.
 */
namespace Korvane.Data;

/// <summary>Content shown on a target or placed on a surface.</summary>
public class AugmentationDefinition : ContentGroup
{
    public string? Description = string.Empty;
    public int MinimumAge;
    public bool MakeWorldCenter;
    public bool UnloadOnDisable;
    public bool ShowInTrovary = true;
    public bool ShowItemBeforeSeen;
    public bool ShowImageBeforeSeen = true;
    public bool ShowLoading = true;
    public bool ShowImage;
    public bool ShowTargetDownload;
    public bool ShowName;
    public float VerticalThreshold = 45f;
    public bool UseTrackableScale = true;
    public bool Trackable = true;
    public bool Placeable = true;
    public float PlacedScale = 1f;
    public bool Scalable = true;
    public string? CenterOffset = "(-15.0, -0.4, 4.0)";
    public string? ContentBoundsCenter = "(0, 0.5, 0)";
    public string? ContentBoundsSize = "(1, 1, 1)";
    public FileDefinition? ImageFile = new();

    /// <summary>The name as it stands, even when empty.</summary>
    public override string? DisplayName => Name;

    public override bool IsDirty
    {
        get
        {
            // Joined with |= rather than || so that each part is read even after a dirty one,
            // since a read may update that part's revision. If only the image is dirty, the first
            // read adds one revision here and sets the own flag; a second adds none.
            var parts = ImageFile is not null && ImageFile.IsDirty;
            parts |= AnyDirty(Overrides);
            parts |= AnyDirty(ContentInstances);
            return ReadDirtyState(parts);
        }
        set
        {
            if (ImageFile is not null)
            {
                ImageFile.IsDirty = value;
            }

            base.IsDirty = value;
        }
    }
}
