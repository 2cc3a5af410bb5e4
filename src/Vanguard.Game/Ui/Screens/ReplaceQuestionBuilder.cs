/*
 * Builds the dialog around a UIReplaceQuestion component and leaves that component with the hub.
 * The corner button and Keep both end in Close, and only Replace calls the component's Replace
 * method.
 */
using Vanguard.Engine.Core;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The question before a weaker unit replaces a stronger one in the squad.
public static class ReplaceQuestionBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var modal = Modal(root, "ReplaceQuestion", 640, 320, out var box);
        var question = modal.AddComponent<UIReplaceQuestion>();
        hub._uiReplaceQuestion = question;
        CloseButton(box, question, nameof(UIReplaceQuestion.Close));
        Label(box, "Title", Key("replace.title"), UiFonts.Title, UiLooks.Gold, bold: true).SceneObject.Place(0.5f, 1, 0, -30, 560, 52);
        // The text takes two values; a blank and 0 fill them here, and the component holds the
        // label so that its message can be set for the units in question.
        question._message = Label(box, "Message", Key("replace.message", "", 0), UiFonts.Body, UiLooks.Text);
        question._message.SceneObject.Place(0.5f, 0.5f, 0, 16, 560, 110);
        Button(box, "Keep", Key("replace.no"), question, nameof(UIReplaceQuestion.Close), UiLooks.Accent, UiFonts.ButtonLarge)
            .SceneObject.Place(0.5f, 0, -130, 36, 220, 64);
        Button(box, "Replace", Key("replace.yes"), question, nameof(UIReplaceQuestion.Replace), UiLooks.Retry, UiFonts.ButtonLarge)
            .SceneObject.Place(0.5f, 0, 130, 36, 220, 64);
    }
}
