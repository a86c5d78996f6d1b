using Korvane.App;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Scenes that share a group, shown as one entry: its picture opens the group, which hides the
/// other entries and shows the group's own scenes with the browser's back button.
/// </summary>
public class GroupUI : CollectionEntry
{
    private readonly List<SceneUI> _sceneUIs = [];
    private TrovaryUI? _trovary;
    private SceneBehaviour? _scene;

    public RawImage? SceneImage { get; set; }

    public Text? TitleText { get; set; }

    public Button? EnableButton { get; set; }

    public IReadOnlyList<SceneUI> SceneUIs => _sceneUIs;

    /// <summary>The first scene of the group.</summary>
    public SceneBehaviour? Scene => _scene;

    public void Init(SceneBehaviour item, TrovaryUI trovary)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(trovary);
        _scene = item;
        _trovary = trovary;
        SetText(TitleText, item.SceneData?.Group);

        // Groups always show their full picture, whatever the list's picture size.
        ShowPicture(SceneImage, item.GroupTexture, done => item.LoadGroupTexture(p => done(p), false));
        SetButton(EnableButton, Open);
    }

    public void AddSceneUI(SceneUI entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!_sceneUIs.Contains(entry))
        {
            _sceneUIs.Add(entry);
        }
    }

    public void ShowSceneUIs()
    {
        foreach (var entry in _sceneUIs)
        {
            if (entry.Scene?.SceneData is { ShowInTrovary: true })
            {
                entry.SceneObject.SetActive(true);
                entry.Show();
                entry.UpdateScene();
            }
        }
    }

    public void HideSceneUIs()
    {
        Log.Info("HideSceneUIs");
        foreach (var entry in _sceneUIs)
        {
            entry.Hide();
        }
    }

    private void Open()
    {
        if (_trovary is not { IsDestroyed: false } trovary)
        {
            return;
        }

        trovary.HideAllSceneUIs();
        trovary.ShowBackButton();
        Hide();
        ShowSceneUIs();
    }
}
