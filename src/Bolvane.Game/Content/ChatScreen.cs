using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Ui;
using static Bolvane.Game.Content.UiStyle;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The chat window: a dark pane on the left, above the HUD's small chat box, with the full chat log and
/// the line being typed. It fades with the Ui's chat state and stays on, invisible, when out.
/// </summary>
public static class ChatScreen
{
    public const string WindowName = "ChatWindow";
    public const string InputName = "ChatInputField";
    public const string LogName = "ChatLogWindow";

    public static readonly Vector2 WindowSize = new(640, 340);

    public static void Build(Transform root, GameUi ui)
    {
        var window = Widget.Create<Sprite>(root, WindowName);
        window.SetAnchor(UiAnchor.BottomLeft);
        window.Pivot = new Vector2(0f, 1f);
        window.Offset = new Vector2(16, -200);
        window.Size = WindowSize;
        window.Icon = "round";
        window.Color = Pane with { A = 0.9f };
        window.BlocksPointer = true;
        var w = window.Transform;
        var title = Text(w, "Title", "Chat", 18, 8, 200, 30, HeadingSize);
        title.Color = Accent;
        Text(w, "Hint", "Enter sends, Esc closes", 300, 10, 322, 26, SmallSize).Color = Dim;
        var log = Widget.Create<TextList>(w, LogName);
        Place(log, 18, 44, WindowSize.X - 36, 226);
        log.FontSize = SmallSize + 1;
        ui.chatTextListWindow = log;
        var input = Field(w, InputName, 14, 282, WindowSize.X - 28, 42, "Say something; a console line starts with /");
        input.FontSize = BodySize;
        // One line of chat crosses the wire as it is; the field only keeps a typed line reasonable.
        input.CharacterLimit = 200;

        var fade = window.GameObject.AddComponent<TweenAlpha>();
        fade.Duration = FadeSeconds;
        fade.ResetToBeginning();
        ui.chatPlayTween = fade;
        var chat = window.GameObject.AddComponent<ChatWindow>();
        chat.ui = ui;
        chat.input = input;
    }
}
