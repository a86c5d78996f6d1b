namespace Korvane.Data;

/// <summary>A message box with up to two answers.</summary>
public class MessageDefinition : ActionableDefinition
{
    public string? title;
    public string? description;
    public string? yesText;

    /// <summary>Absent or empty makes a one-button message.</summary>
    public string? noText;
    public string? yesMessage;
    public string? noMessage;

    /// <summary>Code run on the answers of messages the system builds itself; not stored.</summary>
    public Action? yesAction;
    public Action? noAction;

    /// <summary>A new message has a fresh id; an id read from the data replaces it.</summary>
    public MessageDefinition()
    {
        id = LinkDefinition.NewId();
    }

    public MessageDefinition(string? title, string? description, string? yesText, string? noText)
        : this()
    {
        this.title = title;
        this.description = description;
        this.yesText = yesText;
        this.noText = noText;
    }

    public MessageDefinition(string? title, string? description, string? yesText, string? noText, string? yesMessage, string? noMessage)
        : this(title, description, yesText, noText)
    {
        this.yesMessage = yesMessage;
        this.noMessage = noMessage;
    }

    public MessageDefinition(string? title, string? description, string? yesText, string? noText, Action? yesAction, Action? noAction)
        : this(title, description, yesText, noText)
    {
        this.yesAction = yesAction;
        this.noAction = noAction;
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
