using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>A target set's entry: its picture, name and description, the toggle that switches it on or off, and an entry for each of its listed targets.</summary>
public class CollectionUI : CollectionEntry
{
    private readonly List<TargetUI> _targets = [];
    private TargetSetBehaviour? _targetSet;

    public bool UseToggleGroup { get; set; }

    public RawImage? CollectionImage { get; set; }

    public Text? TitleText { get; set; }

    public Text? DescriptionText { get; set; }

    public Toggle? IsEnabledToggle { get; set; }

    public SceneObject? IsEnabledOn { get; set; }

    public SceneObject? IsEnabledOff { get; set; }

    /// <summary>Where the target entries go; without it the set lists no targets.</summary>
    public Transform? TargetContainer { get; set; }

    /// <summary>Makes one target entry under the given parent.</summary>
    public Func<Transform, TargetUI>? TargetTemplate { get; set; }

    public TargetSetBehaviour? TargetSet => _targetSet;

    public IReadOnlyList<TargetUI> Targets => _targets;

    /// <summary>
    /// Shows this set. Loading another set (the status panel shows the current one) first removes
    /// the previous set's target entries and listener, so entries never pile up.
    /// </summary>
    public void LoadCollection(TargetSetBehaviour item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _targetSet?.OnLoaded.RemoveListener(HandleLoaded);
        foreach (var old in _targets)
        {
            old.SceneObject.Destroy();
        }

        _targets.Clear();
        if (!ReferenceEquals(_targetSet, item))
        {
            ForgetPictures(CollectionImage);
        }

        _targetSet = item;
        item.OnLoaded.AddListener(HandleLoaded);
        if (TargetContainer is { SceneObject.IsDestroyed: false } container && TargetTemplate is { } template)
        {
            foreach (var target in item.Targets)
            {
                if (target.TargetData is not { ShowInTrovary: true })
                {
                    continue;
                }

                var entry = template(container);
                entry.SceneObject.Name = target.SceneObject.Name;
                entry.UseSmallImages = UseSmallImages;
                entry.SceneObject.SetActive(true);
                entry.LoadTarget(target);
                _targets.Add(entry);
            }
        }

        if (UseToggleGroup && IsEnabledToggle is { IsDestroyed: false } toggle)
        {
            toggle.Group = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<ToggleGroup>(includeInactive: true);
        }

        UpdateCollection();
    }

    public void UpdateCollection()
    {
        if (_targetSet is not { IsDestroyed: false } set)
        {
            return;
        }

        SetText(TitleText, set.DisplayName);
        SetText(DescriptionText, set.TargetSetData?.Description);
        SetToggle(IsEnabledToggle, set.IsEnabled || set.IsEnabling, IsEnabledOn, IsEnabledOff);
        SetToggle(IsEnabledToggle, HandleToggled);
        var file = set.TargetSetData?.ImageFile;
        ShowPicture(
            CollectionImage,
            set.ImageTexture,
            string.IsNullOrEmpty(file?.FilePath) ? null : done => set.LoadImageTexture(p => done(p), UseSmallImages));
        foreach (var target in _targets)
        {
            target.UpdateTarget();
        }

        SettleLayout();
    }

    private void HandleToggled(bool on)
    {
        if (_targetSet is not { IsDestroyed: false } set)
        {
            return;
        }

        if (on)
        {
            set.EnableInstance();
            if (UseToggleGroup)
            {
                CloseBrowserIfOpen();
            }
        }
        else
        {
            set.DisableInstance();
        }

        UpdateCollection();
    }

    private void HandleLoaded(LoadableBehaviour loaded) => UpdateCollection();
}
