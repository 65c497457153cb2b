namespace Bolvane.Game.Ui;

/// <summary>What a message is, which decides its colour and whether it floats, goes to the chat logs, or both.</summary>
public enum MessageType
{
    Chat = 0,
    Info = 1,
    Damage = 2,
    Red = 3,
    Rcon = 4,
}
