using System.Text;

namespace Bolvane.Bench.ListService;

/// <summary>A server's extras as the game writes them: its description as JSON, in Base64.</summary>
public static class BenchExtras
{
    public static string Of(string map) => Convert.ToBase64String(Encoding.UTF8.GetBytes(
        $$"""{"_version":"0.1.0","_password":"","_country":"FR","_map":"{{map}}","_mapTime":900,"_roundTime":120,"_maxPing":300}"""));
}
