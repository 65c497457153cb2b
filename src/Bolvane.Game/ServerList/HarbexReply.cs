namespace Bolvane.Game.ServerList;

/// <summary>How one list-service request ended: the HTTP status (0 without an HTTP answer), the body, and a description of what went wrong.</summary>
public readonly record struct HarbexReply(int Status, string Body, string Error)
{
    public bool Succeeded => Status == 200;
}
