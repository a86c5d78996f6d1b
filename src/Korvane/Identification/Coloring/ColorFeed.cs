using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// The state-machine action that starts feeding a colouring page into a renderer's material. The
/// machines that content carries drive its hooks; until their runtime is in this build, content
/// uses the <see cref="ColoringSurface"/> component, which does the same.
/// </summary>
public class ColorFeed
{
    /// <summary>The page; when empty, the target the owner's content is shown on.</summary>
    public TargetBehaviour? Target { get; set; }

    public Renderer? Renderer { get; set; }

    /// <summary>Feed from <see cref="Target"/> rather than from the target above the renderer.</summary>
    public bool UseTarget { get; set; }

    /// <summary>On creation: finds the target through the owner's content and starts fetching its picture.</summary>
    public void OnCreate(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Target is null)
        {
            var content = owner.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
            Target = content?.AnchorGO?.GetComponent<TargetBehaviour>();
            if (Target is { ImageTexture: null } target)
            {
                target.LoadImageTexture(static _ => { }, small: true);
            }
        }

        if (Target is not null)
        {
            UseTarget = true;
        }
    }

    public virtual void OnEnter() => Add();

    protected void Add()
    {
        if (Renderer is null)
        {
            Log.Warning("[ColorFeed] No renderer to feed");
            return;
        }

        if (UseTarget && Target is not null && Renderer.Material is { } material)
        {
            ColoringMaster.Instance.AddTarget(Target, material);
        }
        else
        {
            ColoringMaster.Instance.AddTarget(Renderer);
        }
    }
}
