namespace Korvane.Identification;

/// <summary>The state-machine action that freezes a colouring page on its material: a snapshot, after which the entry no longer updates.</summary>
public sealed class ColorSet : ColorFeed
{
    /// <summary>Start feeding first, so that the snapshot has something to take.</summary>
    public bool PreAdd { get; set; }

    public override void OnEnter()
    {
        if (PreAdd)
        {
            Add();
        }

        if (Renderer is not null)
        {
            ColoringMaster.Instance.RemoveTarget(Renderer);
        }
    }
}
