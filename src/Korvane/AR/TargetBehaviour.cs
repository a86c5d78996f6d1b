using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>An image target: found when the tracking layer sees its print.</summary>
public class TargetBehaviour : TrackableBehaviour
{
#pragma warning disable IDE1006 // the events and fields keep the names the data and scene set-up use
    public TrackableEvent onZelMarkDecoded { get; } = new();

    public string? zelmarkValue { get; set; }

    public Texture2D? imageTexture { get; set; }

    public TargetDefinition? targetData => data as TargetDefinition;

    /// <summary>The set on the parent object.</summary>
    public TargetSetBehaviour? targetSet => throw new NotImplementedException();
#pragma warning restore IDE1006

    /// <summary>Held by extended tracking; setting it tells the attached content too.</summary>
    public virtual bool IsExtendedTracked
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public Vector3 xAxis => throw new NotImplementedException();

    public Vector3 yAxis => throw new NotImplementedException();

    public Vector3 topLeft => throw new NotImplementedException();

    public Vector3 topRight => throw new NotImplementedException();

    public Vector3 bottomLeft => throw new NotImplementedException();

    public Vector3 bottomRight => throw new NotImplementedException();

    public static TargetBehaviour Create(TargetDefinition definition, Transform? parent) => throw new NotImplementedException();

    public void ZelMarkDecoded(string value) => throw new NotImplementedException();

    public void LoadImageTexture(Action<Texture2D> callback, bool small) => throw new NotImplementedException();
}
