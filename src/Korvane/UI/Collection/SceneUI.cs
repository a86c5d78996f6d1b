/*
 * Binds one scene to the widgets of its browser entry and passes the user's toggle back to that
 * scene. LoadScene attaches the scene and its load listener, then UpdateScene copies the scene's
 * current state into the widgets. The toggle and the scene's OnLoaded event both lead back to
 * UpdateScene, so the entry is redrawn from the scene itself. UseToggleGroup and UseSmallImages
 * have to be set before LoadScene, which already reads both.
 */
using Korvane.App;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>A scene's entry in the collection browser: its picture, name and description, and the toggle that switches it on or off.</summary>
public class SceneUI : CollectionEntry
{
    private SceneBehaviour? _scene;

    /// <summary>One scene on at a time: the toggle joins the toggle group above the entry, and switching a scene on closes the browser.</summary>
    public bool UseToggleGroup { get; set; } = true;

    public RawImage? SceneImage { get; set; }

    public Text? TitleText { get; set; }

    public Text? DescriptionText { get; set; }

    public Button? EnableButton { get; set; }

    public Toggle? IsEnabledToggle { get; set; }

    public SceneObject? IsEnabledOn { get; set; }

    public SceneObject? IsEnabledOff { get; set; }

    public SceneBehaviour? Scene => _scene;

    public void LoadScene(SceneBehaviour item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Removing the listener before adding it again keeps a single one when the same scene is
        // loaded twice.
        _scene?.OnLoaded.RemoveListener(HandleLoaded);
        if (!ReferenceEquals(_scene, item))
        {
            ForgetPictures(SceneImage);
        }

        _scene = item;
        item.OnLoaded.AddListener(HandleLoaded);
        if (UseToggleGroup && IsEnabledToggle is { IsDestroyed: false } toggle)
        {
            toggle.Group = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<ToggleGroup>(includeInactive: true);
        }

        UpdateScene();
    }

    public void UpdateScene()
    {
        if (_scene is not { IsDestroyed: false } scene)
        {
            return;
        }

        SetText(TitleText, scene.DisplayName);
        SetText(DescriptionText, scene.SceneData?.Description);
        // A scene that is still being enabled already counts as on, so a redraw right after
        // switching it on does not show the toggle as off.
        SetToggle(IsEnabledToggle, scene.IsEnabled || scene.IsEnabling, IsEnabledOn, IsEnabledOff);
        SetToggle(IsEnabledToggle, HandleToggled);
        SetButton(EnableButton, () =>
        {
            if (UseToggleGroup)
            {
                CloseBrowserIfOpen();
            }
        });
        // Without an image path the loader passed on is null, so only a texture the scene already
        // holds can be shown.
        var file = scene.SceneData?.ImageFile;
        ShowPicture(
            SceneImage,
            scene.ImageTexture,
            string.IsNullOrEmpty(file?.FilePath) ? null : done => scene.LoadImageTexture(p => done(p), UseSmallImages));
        SettleLayout();
    }

    /// <summary>
    /// The closing refresh takes the toggle state from the scene, not from the clicked value.
    /// </summary>
    private void HandleToggled(bool on)
    {
        if (_scene is not { IsDestroyed: false } scene)
        {
            return;
        }

        if (on)
        {
            scene.EnableInstance();
            if (UseToggleGroup)
            {
                CloseBrowserIfOpen();
            }
        }
        else
        {
            scene.DisableInstance();
        }

        UpdateScene();
    }

    private void HandleLoaded(LoadableBehaviour loaded) => UpdateScene();
}
