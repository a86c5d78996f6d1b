namespace Korvane.Data;

/// <summary>Content shown on a target or placed on a surface.</summary>
public class AugmentationDefinition : ContentGroup
{
    public string? description = string.Empty;
    public int minimumAge;
    public bool makeWorldCenter;
    public bool unloadOnDisable;
    public bool showInTrovary = true;
    public bool showItemBeforeSeen;
    public bool showImageBeforeSeen = true;
    public bool showLoading = true;
    public bool showImage;
    public bool showTargetDownload;
    public bool showName;
    public float verticalThreshold = 45f;
    public bool useTrackableScale = true;
    public bool trackable = true;
    public bool placeable = true;
    public float placedScale = 1f;
    public bool scalable = true;
    public string? centerOffset = "(-15.0, -0.4, 4.0)";
    public string? contentBoundsCenter = "(0, 0.5, 0)";
    public string? contentBoundsSize = "(1, 1, 1)";
    public FileDefinition? imageFile = new();

    /// <summary>The name as it stands, even when empty.</summary>
    public override string? Name => name;

    public override bool IsDirty
    {
        get
        {
            var parts = imageFile is not null && imageFile.IsDirty;
            parts |= AnyDirty(overrides);
            parts |= AnyDirty(contentInstances);
            return ReadDirtyState(parts);
        }
        set
        {
            if (imageFile is not null)
            {
                imageFile.IsDirty = value;
            }

            base.IsDirty = value;
        }
    }
}
