using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// What every entry of the collection browser shares: it stays up until told otherwise (no show
/// time-out), settles its layout over the frames after an update, and closes the browser after an
/// action that takes the user back to the camera view.
/// </summary>
public abstract class CollectionEntry : BaseUI
{
    /// <summary>Frames of layout rebuilding after an update: sizes of texts and pictures settle over them.</summary>
    public const int SettleFrames = 5;

    // Pictures asked for once: an entry updates often, and a failed fetch is not retried on every update.
    private readonly HashSet<RawImage> _askedPictures = [];
    private int _layoutRebuildCounter;

    // Bumped when the entry is given another item: a picture of the previous one arriving late is dropped.
    private int _pictureTurn;

    protected CollectionEntry()
    {
        ShowDuration = 0f;
        ShowFirstTimeParentIsEnabled = false;
    }

    /// <summary>Asks for small picture variants (the data's "has_small_images").</summary>
    public bool UseSmallImages { get; set; }

    /// <summary>Frames left in which the entry rebuilds its own layout.</summary>
    public int LayoutRebuildCounter => _layoutRebuildCounter;

    /// <summary>The entry shows another item from now on: its pictures are cleared and asked for afresh.</summary>
    protected void ForgetPictures(params RawImage?[] images)
    {
        _pictureTurn++;
        _askedPictures.Clear();
        foreach (var image in images)
        {
            SetRawImage(image, null);
        }
    }

    protected void SettleLayout() => _layoutRebuildCounter = SettleFrames;

    protected override void Update()
    {
        if (_layoutRebuildCounter > 0 && GetComponent<RectTransform>() is { } rect)
        {
            LayoutRebuilder.ForceRebuild(rect);
            _layoutRebuildCounter--;
        }
    }

    /// <summary>Closes the collection browser when it is open (the one above this entry, else the scene's).</summary>
    protected void CloseBrowserIfOpen()
    {
        var browser = SceneObject.GetComponentInParent<BrowserController>(includeInactive: true)
            ?? World.FindFirst<BrowserController>(includeInactive: true);
        if (browser is { IsBrowserOpen: true })
        {
            browser.ActivateBrowser(false);
        }
    }

    /// <summary>Shows a picture already fetched, else asks for it once and shows it when it arrives (unless another has been shown since).</summary>
    protected void ShowPicture(RawImage? image, Texture? cached, Action<Action<Texture2D?>>? fetch)
    {
        if (image is null || image.IsDestroyed || image.Texture is not null)
        {
            return;
        }

        if (cached is not null)
        {
            SetRawImage(image, cached);
            return;
        }

        if (fetch is null || !_askedPictures.Add(image))
        {
            return;
        }

        var turn = _pictureTurn;
        fetch(picture =>
        {
            if (picture is not null && turn == _pictureTurn && !image.IsDestroyed && image.Texture is null)
            {
                SetRawImage(image, picture);
            }
        });
    }

    protected static void SetActive(SceneObject? o, bool active)
    {
        if (!SceneObject.IsNullOrDestroyed(o) && o!.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }

    protected static void SetActive(Component? c, bool active) => SetActive(c?.SceneObject, active);
}
