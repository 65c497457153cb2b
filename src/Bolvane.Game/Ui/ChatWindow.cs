using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>
/// The chat window's input: when the Ui switches to the chat it empties the field and gives it the
/// keyboard; Enter sends the line through the match controller (a line that begins with the console's
/// prefix goes to the remote console, never to the chat) and goes back to playing. Leaving the chat
/// lets go of the keyboard.
/// </summary>
public sealed class ChatWindow : Component
{
    public Ui? ui;

    public InputField? input;

    private bool open;

    /// <summary>Sends a typed line and closes the chat; an empty one only closes it.</summary>
    public void OnSubmit(string line)
    {
        if (input is not null) input.Value = "";
        if (line.Length > 0) ui?.gameManager?.SendChatLine(line);
        if (ui?.uiState == UiState.MenuChat) ui.ShowHud();
    }

    protected override void Start() => input?.OnSubmit.Add(OnSubmit);

    protected override void Update()
    {
        var shown = ui?.uiState == UiState.MenuChat;
        if (shown == open) return;
        open = shown;
        if (input is null) return;
        if (shown)
        {
            input.Value = "";
            input.Focus();
        }
        else
        {
            input.Blur();
        }
    }
}
