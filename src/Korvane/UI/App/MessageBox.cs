using System.Numerics;
using Korvane.App;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Builds the message box in code, styled from the world's style sheet: a card over the dimmed
/// screen with a title, a description and up to two buttons, on a canvas of its own above the
/// application's and the media's interface (a start-up failure shows over the start-up screen).
/// The <see cref="MessageController"/> sits on the canvas and switches the parts per message.
/// </summary>
public static class MessageBox
{
    public const string CanvasName = "Message Interface";

    public const float CardWidth = 720f;

    public const float CardHeight = 480f;

    public static MessageController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var (canvas, _) = UIFactory.CreateCanvas(world, CanvasName, sortOrder: 50);
        var controller = canvas.SceneObject.AddComponent<MessageController>();

        var panel = UIFactory.CreatePanel(canvas.Transform, "Message UI", "color_fade", hidden: true, transitionDuration: 0.25f);
        var dim = panel.SceneObject.GetComponent<Image>()!;
        dim.Color = dim.Color with { A = 0.6f };

        // The dimmed screen holds the pointer, so that a tap meant for the box never reaches the content behind it.
        var area = UIFactory.CreateStretched(panel.Transform, "Safe Area");
        area.SceneObject.AddComponent<SafeAreaRect>();
        var card = UIFactory.CreateShape(area.Transform, "Card", "color_primary", new Vector2(CardWidth, CardHeight), radius: 40f);
        var cardRect = card.RectTransform.Transform;

        // Room for a title of two lines.
        var titleBar = DefaultControls.CreateRect("Title Bar", cardRect, new Vector2(CardWidth - 80f, 116f));
        UIFactory.Top(titleBar, 36f);
        var title = UIFactory.CreateLabel(titleBar.Transform, string.Empty, fontStyle: null, "color_text_primary", size: new Vector2(CardWidth - 80f, 116f));
        title.FontSize = StyleController.Shared(world).GetStyles().GetFont("font_large")?.Size ?? title.FontSize;
        title.FontStyle = FontStyle.Bold;

        var descriptionBar = DefaultControls.CreateRect("Description Bar", cardRect, new Vector2(CardWidth - 80f, 150f));
        UIFactory.Top(descriptionBar, 164f);
        var description = UIFactory.CreateLabel(descriptionBar.Transform, string.Empty, "font_medium", "color_text_accent1", TextAnchor.UpperCenter, new Vector2(CardWidth - 80f, 150f));

        var buttonBar = DefaultControls.CreateRect("Button Bar", cardRect, new Vector2(CardWidth - 80f, 84f));
        UIFactory.Top(buttonBar, CardHeight - 84f - 40f);
        var no = UIFactory.CreateButton(buttonBar.Transform, string.Empty, "color_background", "color_text_background", new Vector2(280f, 84f));
        no.SceneObject.Name = "No Button";
        var divider = UIFactory.CreateShape(buttonBar.Transform, "Divider", "color_text_accent1", new Vector2(2f, 56f), alpha: 0.3f);
        var yes = UIFactory.CreateButton(buttonBar.Transform, string.Empty, size: new Vector2(280f, 84f));
        yes.SceneObject.Name = "Yes Button";
        yes.OnClick.AddListener(controller.AnsweredYes);
        no.OnClick.AddListener(controller.AnsweredNo);

        controller.MessageUI = panel.SceneObject;
        controller.Title = title;
        controller.Description = description;
        controller.YesText = yes.SceneObject.GetComponentInChildren<Text>();
        controller.NoText = no.SceneObject.GetComponentInChildren<Text>();
        controller.YesButton = yes.SceneObject;
        controller.NoButton = no.SceneObject;
        controller.TitleBar = titleBar.SceneObject;
        controller.DescriptionBar = descriptionBar.SceneObject;
        controller.ButtonBar = buttonBar.SceneObject;
        controller.ButtonDivider = divider.SceneObject;

        var yesRect = yes.SceneObject.GetComponent<RectTransform>()!;
        var noRect = no.SceneObject.GetComponent<RectTransform>()!;
        controller.OnShowMessage.AddListener(() => PlaceButtons(controller, yesRect, noRect));
        return controller;
    }

    /// <summary>Two buttons side by side ("no" on the left), one alone in the middle.</summary>
    private static void PlaceButtons(MessageController controller, RectTransform yes, RectTransform no)
    {
        var both = (controller.YesButton?.ActiveSelf ?? false) && (controller.NoButton?.ActiveSelf ?? false);
        yes.AnchoredPosition = new Vector2(both ? 160f : 0f, 0f);
        no.AnchoredPosition = new Vector2(both ? -160f : 0f, 0f);
    }
}
