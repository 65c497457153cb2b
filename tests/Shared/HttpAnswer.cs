namespace Bolvane.Tests.Shared;

/// <summary>How <see cref="LocalHttpServer"/> answers one request.</summary>
public sealed record HttpAnswer(int Status, string Body, string ContentType = "application/json", bool Hang = false, byte[]? Raw = null)
{
    public static HttpAnswer Of(int status, string body = "") => new(status, body);

    /// <summary>Never answer; the connection stays open until the client gives up or the server stops.</summary>
    public static HttpAnswer Hanging { get; } = new(0, "", Hang: true);

    /// <summary>Bytes that are not HTTP, then the connection closes.</summary>
    public static HttpAnswer Garbage(string text) => new(0, "", Raw: System.Text.Encoding.ASCII.GetBytes(text));
}
