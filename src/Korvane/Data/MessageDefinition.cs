namespace Korvane.Data;

/// <summary>A message box with up to two answers.</summary>
public class MessageDefinition : ActionableDefinition
{
    public string? Title;
    public string? Description;
    public string? YesText;

    /// <summary>Absent or empty makes a one-button message.</summary>
    public string? NoText;
    public string? YesMessage;
    public string? NoMessage;

    /// <summary>Code run on the answers of messages the system builds itself; not stored.</summary>
    public Action? YesAction;
    public Action? NoAction;

    /// <summary>A new message has a fresh id; an id read from the data replaces it.</summary>
    public MessageDefinition()
    {
        Id = LinkDefinition.NewId();
    }

    public MessageDefinition(string? title, string? description, string? yesText, string? noText)
        : this()
    {
        this.Title = title;
        this.Description = description;
        this.YesText = yesText;
        this.NoText = noText;
    }

    public MessageDefinition(string? title, string? description, string? yesText, string? noText, string? yesMessage, string? noMessage)
        : this(title, description, yesText, noText)
    {
        this.YesMessage = yesMessage;
        this.NoMessage = noMessage;
    }

    public MessageDefinition(string? title, string? description, string? yesText, string? noText, Action? yesAction, Action? noAction)
        : this(title, description, yesText, noText)
    {
        this.YesAction = yesAction;
        this.NoAction = noAction;
    }

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.MessageActions);
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.MessageEvents);
    }
}
