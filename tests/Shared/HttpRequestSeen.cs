using System.Net;

namespace Bolvane.Tests.Shared;

/// <summary>One request as <see cref="LocalHttpServer"/> received it.</summary>
public sealed record HttpRequestSeen(string Method, string Path, string ContentType, string Body)
{
    /// <summary>The form fields of the body, in the order they were sent.</summary>
    public IReadOnlyList<(string Name, string Value)> Form =>
        Body.Length == 0
            ? []
            : [.. Body.Split('&').Select(p => p.Split('=', 2)).Select(p => (Decode(p[0]), Decode(p.Length > 1 ? p[1] : "")))];

    private static string Decode(string s) => WebUtility.UrlDecode(s);
}
