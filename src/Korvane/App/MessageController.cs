using Korvane.AR;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.App;

/// <summary>
/// Shows one message box at a time: a title, a description and up to two buttons. Messages come
/// from the application data, found by name, or are the system's own (no internet, camera refused,
/// new version …), each of which a data message of an agreed name may replace. Links are opened
/// through a confirmation; the controller only asks for them (<see cref="OnLinkRequested"/>).
/// </summary>
public sealed partial class MessageController : BaseController, IMessageController, IAppMessages
{
    private readonly Dictionary<string, MessageBehaviour> _dataMessages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkBehaviour> _dataLinks = new(StringComparer.Ordinal);

    // One behaviour per kind of system message, made the first time it shows.
    private readonly Dictionary<string, MessageBehaviour> _systemMessages = new(StringComparer.Ordinal);

    // One confirmation per link (address, title and description), made the first time it shows.
    private readonly Dictionary<string, MessageBehaviour> _linkConfirmations = new(StringComparer.Ordinal);
    private bool _internetRequired;
    private MessageBehaviour? _currentMessage;
    private bool _hasButtons;

    // The answers a system message keeps while a data message stands in for it.
    private Action? _systemYes;
    private Action? _systemNo;

    // A tap answers a box without buttons only when it began while the box showed.
    private bool _pressedWhileShowing;
    private bool _hideOnBack;

    // The press that brought a box up (the back key that asked to quit) does not also close it.
    private int _shownFrame = -1;

    /// <summary>The message box, shown and hidden through its panel.</summary>
    public SceneObject? MessageUI { get; set; }

    public Text? Title { get; set; }

    public Text? Description { get; set; }

    public Text? YesText { get; set; }

    public Text? NoText { get; set; }

    public SceneObject? YesButton { get; set; }

    public SceneObject? NoButton { get; set; }

    public SceneObject? TitleBar { get; set; }

    public SceneObject? DescriptionBar { get; set; }

    public SceneObject? ButtonBar { get; set; }

    public SceneObject? ButtonDivider { get; set; }

    public Event OnShowMessage { get; } = new();

    public Event OnHideMessage { get; } = new();

    public Event OnYesEvent { get; } = new();

    public Event OnNoEvent { get; } = new();

    /// <summary>A link is to be opened (the web view or the system's opener does it).</summary>
    public Event<LinkDefinition> OnLinkRequested { get; } = new();

    public bool IsShowingMessage { get; private set; }

    public MessageBehaviour? CurrentMessage => _currentMessage;

    /// <summary>Whether the message showing has a button.</summary>
    public bool HasButtons => _hasButtons;

    /// <summary>The application manager the time-out message resumes; the scene's when none is set.</summary>
    public AppManager? Manager { get; set; }

    /// <summary>Asked again for the camera when the camera-access message is answered "TRY AGAIN".</summary>
    public HardwareController? Hardware { get; set; }

    /// <summary>The address of the application's store listing (a setting).</summary>
    public string AppStoreUrl { get; set; } = string.Empty;

    /// <summary>The address of the support web site (a setting).</summary>
    public string SupportUrl { get; set; } = string.Empty;

    /// <summary>The name of the data link the new-version message opens.</summary>
    public string AppLinkName { get; set; } = "AppLink_iOS";

    /// <summary>The name under which messages and links are registered and looked up: blanks and "_" removed, in lower case.</summary>
    public static string NormaliseName(string? name) =>
        string.Concat((name ?? string.Empty).Where(c => c is not (' ' or '_'))).ToLowerInvariant();

    public void SetupController(List<MessageDefinition> messages, List<LinkDefinition> links, bool internetRequired)
    {
        ArgumentNullException.ThrowIfNull(messages);
        ArgumentNullException.ThrowIfNull(links);
        _internetRequired = internetRequired;
        foreach (var message in messages)
        {
            if (message is not null)
            {
                Register(_dataMessages, message.DisplayName, MessageBehaviour.Create(message, Transform), "message");
            }
        }

        foreach (var link in links)
        {
            if (link is null)
            {
                continue;
            }

            Log.Warning("[MessageController] AddLink " + Log.Url(link.Url));
            Register(_dataLinks, link.DisplayName, LinkBehaviour.Create(link, Transform), "link");
        }
    }

    public MessageBehaviour? GetMessageByName(string name)
    {
        if (_dataMessages.TryGetValue(NormaliseName(name), out var message) && !message.IsDestroyed)
        {
            return message;
        }

        Log.Warning("Message not Found: " + Log.Escape(name));
        return null;
    }

    public LinkBehaviour? GetLinkByName(string name)
    {
        if (_dataLinks.TryGetValue(NormaliseName(name), out var link) && !link.IsDestroyed)
        {
            return link;
        }

        Log.Warning("Link not Found: " + Log.Escape(name));
        return null;
    }

    public void ShowMessage(MessageBehaviour message) => Show(message, null, null);

    /// <summary>Shows a message built on the fly, registering its behaviour under its name the first time.</summary>
    public void ShowMessage(MessageDefinition message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var key = NormaliseName(message.DisplayName);
        if (!_dataMessages.TryGetValue(key, out var behaviour) || behaviour.IsDestroyed)
        {
            behaviour = MessageBehaviour.Create(message, Transform);
            _dataMessages[key] = behaviour;
        }

        ShowMessage(behaviour);
    }

    public void ShowMessage(LinkBehaviour link)
    {
        if (link?.LinkData is { } data)
        {
            ShowMessage(data);
        }
    }

    /// <summary>The confirmation for opening the link: "OK" requests it, "Cancel" closes the box.</summary>
    public void ShowMessage(LinkDefinition link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var key = string.Join('\n', link.Url, link.Title, link.Description, link.UseWebview);
        if (!_linkConfirmations.TryGetValue(key, out var confirmation) || confirmation.IsDestroyed)
        {
            confirmation = MessageBehaviour.Create(new MessageDefinition(link.Title, link.Description, "OK", "Cancel", () => RequestLink(link), null), Transform);
            _linkConfirmations[key] = confirmation;
        }

        ShowMessage(confirmation);
    }

    public void ShowMessageByName(string name)
    {
        if (GetMessageByName(name) is { } message)
        {
            ShowMessage(message);
        }
    }

    public void RequestLink(LinkBehaviour link)
    {
        ArgumentNullException.ThrowIfNull(link);
        Log.Info("RequestLink " + Log.Url(link.LinkData?.Url));
        if (link.LinkData is { } data)
        {
            OnLinkRequested.Invoke(data);
        }
    }

    public void RequestLink(LinkDefinition link)
    {
        ArgumentNullException.ThrowIfNull(link);
        OnLinkRequested.Invoke(link);
    }

    public void HideMessage()
    {
        if (_currentMessage is not { } message)
        {
            return;
        }

        Log.Info("[PopupController] HideMessage");
        if (MessageUI is not null)
        {
            UIUtilities.EnableUI(MessageUI, false, immediate: false);
        }

        IsShowingMessage = false;
        _systemYes = _systemNo = null;
        message.HandleEvent("on_message_hidden", null);
        OnHideMessage.Invoke();

        // The hidden message's own actions may have shown another one: that one stays.
        if (ReferenceEquals(_currentMessage, message))
        {
            _currentMessage = null;
        }
    }

    public void AnsweredYes() => Answer(true);

    public void AnsweredNo() => Answer(false);

    protected override void Update()
    {
        _hideOnBack = false;
        if (!IsShowingMessage || _currentMessage is null)
        {
            _pressedWhileShowing = false;
            return;
        }

        if (_shownFrame == Time.FrameCount)
        {
            return;
        }

        var input = World.Input;
        if (PointerDown(input))
        {
            _pressedWhileShowing = true;
        }

        if (!_hasButtons && _pressedWhileShowing && PointerUp(input))
        {
            _pressedWhileShowing = false;
            AnsweredYes();
        }
        else if (input.GetKeyDown(Key.Escape) && !IsBackTakenBefore())
        {
            // Closed after the updates, so that the quit prompt still sees the box this frame and leaves the press to it.
            _hideOnBack = true;
        }
    }

    protected override void LateUpdate()
    {
        if (_hideOnBack)
        {
            _hideOnBack = false;
            HideMessage();
        }
    }

    private static bool PointerDown(Input input) =>
        input.GetPointerButtonDown(0) || (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began);

    private static bool PointerUp(Input input) =>
        input.GetPointerButtonUp(0) || (input.TouchCount > 0 && input.GetTouch(0).Phase is TouchPhase.Ended);

    private static void Register<T>(Dictionary<string, T> registry, string? name, T behaviour, string kind)
    {
        var key = NormaliseName(name);
        if (!registry.TryAdd(key, behaviour))
        {
            Log.Warning($"[MessageController] A second {kind} is named \"{Log.Escape(name)}\"; the first one counts");
        }
    }

    private void Show(MessageBehaviour? message, Action? systemYes, Action? systemNo)
    {
        if (message?.MessageData is not { } definition)
        {
            Log.Warning("ShowMessage messageBehaviour not found ");
            return;
        }

        Log.Info("[PopupController] ShowMessage: " + definition.Title);
        Set(definition);
        if (MessageUI is not null)
        {
            UIUtilities.EnableUI(MessageUI, true, immediate: false);
        }

        IsShowingMessage = true;
        _currentMessage = message;
        _systemYes = systemYes;
        _systemNo = systemNo;
        _pressedWhileShowing = false;
        _shownFrame = Time.FrameCount;
        message.HandleEvent("on_message_shown", null);
        OnShowMessage.Invoke();
    }

    private void Set(MessageDefinition definition)
    {
        var yes = definition.YesText ?? string.Empty;
        var no = definition.NoText ?? string.Empty;
        _hasButtons = yes.Length > 0 || no.Length > 0;
        SetText(Title, definition.Title);
        SetText(Description, definition.Description);
        SetText(YesText, yes);
        SetText(NoText, no);
        YesButton?.SetActive(yes.Length > 0);
        NoButton?.SetActive(no.Length > 0);
        ButtonDivider?.SetActive(yes.Length > 0 && no.Length > 0);
        TitleBar?.SetActive(!string.IsNullOrEmpty(definition.Title));
        DescriptionBar?.SetActive(!string.IsNullOrEmpty(definition.Description));
        ButtonBar?.SetActive(_hasButtons);
    }

    private static void SetText(Text? text, string? value)
    {
        if (text is not null)
        {
            text.Content = value ?? string.Empty;
        }
    }

    private void Answer(bool yes)
    {
        if (_currentMessage is not { } message || message.MessageData is not { } definition)
        {
            return;
        }

        var systemAnswer = yes ? _systemYes : _systemNo;
        Log.Info((yes ? "[PopupController] AnsweredYes: " : "[PopupController] AnsweredNo: ") + definition.Title);
        message.HandleEvent(yes ? "on_message_answered_yes" : "on_message_answered_no", null);
        var operation = yes ? definition.YesMessage : definition.NoMessage;
        if (!string.IsNullOrEmpty(operation))
        {
            // Reaches only operations marked as messages, on this object and below.
            SceneObject.BroadcastMessage(operation);
        }

        (yes ? definition.YesAction : definition.NoAction)?.Invoke();
        systemAnswer?.Invoke();
        (yes ? OnYesEvent : OnNoEvent).Invoke();

        // The answer hides the message it answered; one its actions showed instead stays up.
        if (ReferenceEquals(_currentMessage, message) && IsShowingMessage)
        {
            HideMessage();
        }
    }

    /// <summary>The web view, the media review and the instructions take the back key before the message box.</summary>
    private bool IsBackTakenBefore()
    {
        var manager = FindManager();
        return (manager?.Web?.IsShowingPage ?? false) || (manager?.MediaManager?.IsReviewOpen ?? false) || (manager?.AppUI?.TakesBackKey ?? false);
    }

    private AppManager? FindManager() => Manager ??= World.FindFirst<AppManager>(includeInactive: true);
}
