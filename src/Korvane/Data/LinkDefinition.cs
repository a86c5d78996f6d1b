using System.Globalization;

namespace Korvane.Data;

/// <summary>A link the application can open, in its web view or the system browser.</summary>
public class LinkDefinition : ActionableDefinition
{
    public string? Title;
    public string? Description;
    public string? Url;
    public bool UseWebview;

    /// <summary>A new link has a fresh id; an id read from the data replaces it.</summary>
    public LinkDefinition()
    {
        Id = NewId();
    }

    public LinkDefinition(string? url, string? title, string? description, bool useWebview)
        : this()
    {
        this.Url = url;
        this.Title = title;
        this.Description = description;
        this.UseWebview = useWebview;
    }

    /// <summary>A GUID as 32 lower-case hexadecimal digits in groups 8-4-4-4-12.</summary>
    internal static string NewId() => Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.LinkActions);
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.LinkEvents);
    }
}
