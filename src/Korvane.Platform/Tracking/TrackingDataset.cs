using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A target dataset loaded into a session: its description, checked against its data file on
/// loading. Only the targets of active datasets are sought.
/// </summary>
public sealed class TrackingDataset
{
    internal TrackingDataset(TrackingSession session, TargetDataset description)
    {
        Session = session;
        Description = description;
    }

    public TrackingSession Session { get; }

    public TargetDataset Description { get; }

    public string Name => Description.Name;

    /// <summary>The full path of the description file.</summary>
    public string Path => Description.DescriptionPath;

    public IReadOnlyList<DatasetTarget> Targets => Description.Targets;

    public bool IsActive { get; private set; } = true;

    public bool IsLoaded { get; internal set; } = true;

    public void Activate() => IsActive = IsLoaded;

    public void Deactivate() => IsActive = false;

    public DatasetTarget? Find(string targetName) => Description.Find(targetName);

    /// <summary>A target's reference picture, decoded; null (with the reason) when the data file cannot give it.</summary>
    public Texture2D? LoadPicture(DatasetTarget target, out string? error)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            using var data = Description.OpenData();
            error = null;
            return data.LoadPicture(target);
        }
        catch (DatasetException e)
        {
            error = e.Message;
            return null;
        }
    }
}
