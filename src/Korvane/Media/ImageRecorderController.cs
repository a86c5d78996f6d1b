using System.Collections;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Media;

/// <summary>
/// Takes a photo of what the screen shows (the camera picture, content and interface) at a
/// multiple of the screen's resolution (1 to 4), with the objects of a tag hidden for the shot,
/// and hands it to its preview images and its listeners. A run without a window has no view to
/// photograph: the capture ends with an error line and no photo.
/// </summary>
public class ImageRecorderController : BaseController
{
    /// <summary>The largest multiple of the screen's resolution a photo is taken at.</summary>
    public const int MaxMultiplier = 4;

    private readonly List<SceneObject> _hiddenGOs = [];
    private readonly List<bool> _hiddenStates = [];
    private int _screenshotMultiplier = 2;
    private string _tagToHide = "Dont Record";
    private bool _flipTexture;
    private Texture2D? _lastPhoto;

    public virtual bool IsRecordingImage { get; protected set; }

    /// <summary>Raw images that show the last photo.</summary>
    public List<RawImage> Targets { get; } = [];

    public int ScreenshotMultiplier => _screenshotMultiplier;

    public string TagToHide => _tagToHide;

    public bool IsTextureFlipped => _flipTexture;

    public Texture2D? LastPhoto => _lastPhoto;

    public Event OnPrepareToTakePhoto { get; } = new();

    public Event<Texture2D> OnPhotoTaken { get; } = new();

    /// <summary>The multiplier is kept within 1 to <see cref="MaxMultiplier"/>: four times a screen's sides is already a very large picture.</summary>
    public void SetupController(int screenshotMultiplier, string tagToHide)
    {
        _screenshotMultiplier = Math.Clamp(screenshotMultiplier, 1, MaxMultiplier);
        _tagToHide = tagToHide ?? string.Empty;
    }

    public void TakeScreenShot()
    {
        if (IsRecordingImage)
        {
            return;
        }

        Log.Info("[ImageRecorderController] TakeScreenShot");
        IsRecordingImage = true;
        HideTaggedObjects();
        OnPrepareToTakePhoto.Invoke();
        StartRoutine(TakeScreenShotRoutine());
    }

    public void SetTextureFlipped() => _flipTexture = true;

    public void SetTextureUnflipped() => _flipTexture = false;

    public void HideTaggedObjects()
    {
        if (string.IsNullOrEmpty(_tagToHide))
        {
            return;
        }

        _hiddenGOs.Clear();
        _hiddenStates.Clear();
        var found = new List<SceneObject>();
        foreach (var root in World.Roots)
        {
            Collect(root.Transform, found);
        }

        foreach (var o in found)
        {
            _hiddenGOs.Add(o);
            _hiddenStates.Add(o.ActiveSelf);
            o.SetActive(false);
        }
    }

    public void ShowTaggedObjects()
    {
        for (var i = 0; i < _hiddenGOs.Count; i++)
        {
            if (!_hiddenGOs[i].IsDestroyed)
            {
                _hiddenGOs[i].SetActive(_hiddenStates[i]);
            }
        }

        _hiddenGOs.Clear();
        _hiddenStates.Clear();
    }

    public void ApplyPhoto(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (_flipTexture)
        {
            picture = FlipTexture(picture);
        }

        _lastPhoto = picture;
        foreach (var target in Targets)
        {
            if (target is not null && !target.IsDestroyed)
            {
                target.Texture = picture;
            }
        }
    }

    /// <summary>The mirror image, left to right.</summary>
    public static Texture2D FlipTexture(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var mirrored = new Texture2D(picture.Width, picture.Height, picture.Name);
        int w = picture.Width, h = picture.Height;
        var from = picture.Pixels;
        var to = mirrored.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Array.Copy(from, ((y * w) + x) * 4, to, ((y * w) + (w - 1 - x)) * 4, 4);
            }
        }

        mirrored.Apply();
        return mirrored;
    }

    protected virtual IEnumerator TakeScreenShotRoutine()
    {
        // The hidden objects and what the listeners changed are in this frame's picture.
        yield return WaitForEndOfFrame.Instance;
        var picture = ScreenCapture.Capture(World, _screenshotMultiplier);
        if (picture is not null)
        {
            var pixels = picture.Pixels;
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }

            picture.Name = "Photo";
            picture.Apply();
        }

        yield return WaitForEndOfFrame.Instance;
        IsRecordingImage = false;
        if (picture is null)
        {
            Log.Error("[ImageRecorderController] There is no view to photograph (no window): no photo was taken");
            ShowTaggedObjects();
            yield break;
        }

        ApplyPhoto(picture);
        ShowTaggedObjects();
        OnPhotoTaken.Invoke(_lastPhoto!);
    }

    private void Collect(Transform t, List<SceneObject> found)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }

        if (o.Tag == _tagToHide)
        {
            found.Add(o);
            return;
        }

        foreach (var child in t.Children)
        {
            Collect(child, found);
        }
    }
}
