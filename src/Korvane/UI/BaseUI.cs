using System.Collections;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.UI;

/// <summary>
/// Base of every panel and list entry: remembers whether it is on, hides itself
/// <see cref="ShowDuration"/> seconds after being shown, can delay its hiding by
/// <see cref="HideDelay"/>, and fills texts, images, buttons and toggles. Its time-outs run on the
/// shared <see cref="TaskRunner"/>, so they go on while the element itself is inactive. Showing and
/// hiding go through <see cref="UIUtilities.EnableUI"/>: a <see cref="PanelController"/> on the same
/// object eases them.
/// </summary>
public class BaseUI : Initializable
{
    private TaskRunner? _runner;
    private bool _everShown;

    // Each show or hide starts a new turn; a time-out of an older turn has been overtaken and does nothing.
    private int _turn;

    /// <summary>Show this element the first time an object above it is shown.</summary>
    public bool ShowFirstTimeParentIsEnabled { get; set; } = true;

    /// <summary>When above 0, the element hides itself this many seconds (game time) after being shown.</summary>
    public float ShowDuration { get; set; } = 5f;

    /// <summary>When above 0, hiding waits this many seconds (game time).</summary>
    public float HideDelay { get; set; }

    public bool IsOn { get; protected set; }

    /// <summary>Whether the element has ever been shown.</summary>
    public bool EverShown => _everShown;

    /// <summary>The runner of this element's time-outs.</summary>
    protected TaskRunner Runner => _runner is { IsDestroyed: false } runner ? runner : _runner = TaskRunner.Shared(World);

    public virtual void Toggle(bool playTransitions)
    {
        _turn++;
        IsOn = UIUtilities.ToggleUI(SceneObject, !playTransitions);
        _everShown |= IsOn;
    }

    public virtual void Show()
    {
        if (IsOn)
        {
            return;
        }

        IsOn = true;
        _everShown = true;
        var turn = ++_turn;
        EnablePanel(true, true);
        if (SceneObject.ActiveInHierarchy && ShowDuration > 0f)
        {
            Runner.StartRoutine(ShowTimeout(turn));
        }
    }

    public virtual void Hide()
    {
        if (!IsOn)
        {
            return;
        }

        IsOn = false;
        var turn = ++_turn;
        if (SceneObject.ActiveInHierarchy && HideDelay > 0f)
        {
            Runner.StartRoutine(HideTimeout(turn));
        }
        else
        {
            EnablePanel(false, true);
        }
    }

    public virtual void EnablePanel(bool enable, bool playTransitions) =>
        IsOn = UIUtilities.EnableUI(SceneObject, enable, !playTransitions);

    /// <summary>Shows the element if it was never shown and it follows its parent's first showing.</summary>
    public void ShowIfNeverShown()
    {
        if (!_everShown && ShowFirstTimeParentIsEnabled)
        {
            Show();
        }
    }

    /// <summary>Sets the text and shows the element exactly when the text is not empty.</summary>
    public static void SetText(Text? element, string? text)
    {
        if (element is null || element.IsDestroyed)
        {
            return;
        }

        element.Content = text ?? string.Empty;
        element.SceneObject.SetActive(!string.IsNullOrEmpty(text));
    }

    public static void SetImage(Image? image, Sprite? sprite)
    {
        if (image is { IsDestroyed: false })
        {
            image.Sprite = sprite;
        }
    }

    public static void SetRawImage(RawImage? image, Texture? texture)
    {
        if (image is { IsDestroyed: false })
        {
            image.Texture = texture;
        }
    }

    /// <summary>Fetches the picture at <paramref name="url"/> and shows it in <paramref name="image"/> when it arrives.</summary>
    public void SetRawImage(RawImage? image, string url, bool useCache)
    {
        Log.Info("[BaseUI] Getting RawImage at: " + Log.Url(url));
        GetImage(new FileDefinition(url), picture => SetRawImage(image, picture), useCache);
    }

    /// <summary>Makes <paramref name="action"/> the button's only click listener.</summary>
    public static void SetButton(Button? button, Action? action)
    {
        if (button is null || button.IsDestroyed)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        if (action is not null)
        {
            button.OnClick.AddListener(action);
        }
    }

    /// <summary>Makes <paramref name="action"/> the toggle's only change listener.</summary>
    public static void SetToggle(Toggle? toggle, Action<bool>? action)
    {
        if (toggle is null || toggle.IsDestroyed)
        {
            return;
        }

        toggle.OnValueChanged.RemoveAllListeners();
        if (action is not null)
        {
            toggle.OnValueChanged.AddListener(action);
        }
    }

    /// <summary>Shows <paramref name="onElement"/> when on and <paramref name="offElement"/> when off, and sets the toggle without telling its listeners.</summary>
    public static void SetToggle(Toggle? toggle, bool isOn, SceneObject? onElement, SceneObject? offElement)
    {
        if (!SceneObject.IsNullOrDestroyed(onElement))
        {
            onElement!.SetActive(isOn);
        }

        if (!SceneObject.IsNullOrDestroyed(offElement))
        {
            offElement!.SetActive(!isOn);
        }

        if (toggle is { IsDestroyed: false } && toggle.IsOn != isOn)
        {
            toggle.SetIsOnWithoutNotify(isOn);
        }
    }

    /// <summary>
    /// Sends a picture request for <paramref name="file"/> and hands the picture to
    /// <paramref name="onComplete"/>. The request's own cache rules apply; <paramref name="useCache"/>
    /// is kept for callers that pass it.
    /// </summary>
    public virtual TextureRequest GetImage(FileDefinition file, Action<Texture2D>? onComplete, bool useCache)
    {
        _ = useCache;
        var request = new TextureRequest(file);
        request.RegisterCallbacks(
            onLoad: picture =>
            {
                Log.Info("[AugmentationBehaviour] LoadImageTexture: SUCCESS: " + SceneObject.Name);
                onComplete?.Invoke(picture);
            },
            onError: error => Log.Error("[AugmentationBehaviour] LoadImageTexture: ERROR: " + error));
        request.EnqueueSend();
        return request;
    }

    protected override void Awake() => _ = Runner;

    protected override void OnEnable() => _ = Runner;

    private IEnumerator ShowTimeout(int turn)
    {
        var start = Time.Elapsed;
        while (Time.Elapsed - start < ShowDuration && IsOn && turn == _turn)
        {
            yield return null;
        }

        if (IsOn && turn == _turn && !IsDestroyed)
        {
            Hide();
        }
    }

    private IEnumerator HideTimeout(int turn)
    {
        var start = Time.Elapsed;
        while (Time.Elapsed - start < HideDelay && !IsOn && turn == _turn)
        {
            yield return null;
        }

        if (!IsOn && turn == _turn && !IsDestroyed)
        {
            EnablePanel(false, true);
        }
    }
}
