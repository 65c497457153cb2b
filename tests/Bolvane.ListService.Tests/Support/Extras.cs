using System.Text;

namespace Bolvane.ListService.Tests.Support;

/// <summary>Extras texts as the game writes them, and ones it could not read.</summary>
public static class Extras
{
    public static string Of(string map = "Frost", int roundTime = 120) =>
        Base64($$"""{"_version":"0.1.0","_password":"","_country":"FR","_map":"{{map}}","_mapTime":900,"_roundTime":{{roundTime}},"_maxPing":300}""");

    public static string Base64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
}
