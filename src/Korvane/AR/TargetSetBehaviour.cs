using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>A set of image targets: downloads its dataset and loads its targets into the image tracker when enabled.</summary>
public class TargetSetBehaviour : LoadableBehaviour
{
#pragma warning disable IDE1006 // the fields keep the names the data and scene set-up use
    public List<TargetBehaviour> targets { get; } = [];

    public Texture2D? imageTexture { get; set; }

    public CollectionDefinition? targetSetData => data as CollectionDefinition;
#pragma warning restore IDE1006

    /// <summary>The local path of the downloaded dataset description, once loaded.</summary>
    public string? CachedPath => throw new NotImplementedException();

    public static TargetSetBehaviour Create(CollectionDefinition definition, Transform? parent) => throw new NotImplementedException();

    public TargetBehaviour? GetTarget(string id) => throw new NotImplementedException();

    public void LoadImageTexture(Action<Texture2D> callback, bool small) => throw new NotImplementedException();

    protected override void EnableImplementationBefore() => throw new NotImplementedException();

    protected override void EnableImplementationAfter() => throw new NotImplementedException();

    protected override void DisableImplementation() => throw new NotImplementedException();

    protected override void LoadImplementation() => throw new NotImplementedException();

    protected override void UnloadImplementation() => throw new NotImplementedException();
}
