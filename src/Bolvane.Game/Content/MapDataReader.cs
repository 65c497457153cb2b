/*
 * Turns the JSON text of a map into a MapData, or throws on the first problem met. Read parses the
 * text, pulls out each section through small typed helpers, then checks rules that span the whole
 * map. The helpers throw a FormatException that says only what is wrong, and Read catches it and
 * puts the map or file in front. ReadFile adds loading from disk and passes the text on to Read.
 */
using System.Numerics;
using System.Text.Json;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content;

/// <summary>
/// Reads and checks a map data file. Any problem throws <see cref="FormatException"/> whose message names
/// the map (or, before its name is known, the file) and what is wrong, so a bad map is refused whole.
/// </summary>
public static class MapDataReader
{
    /// <summary>
    /// Lets map files hold comments and trailing commas, which the parser refuses by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a map file; <paramref name="source"/> names it in errors until the map's own name is read.</summary>
    public static MapData Read(string source, string json)
    {
        var who = $"map file '{source}'";
        try
        {
            // Elements can be read only until the document is disposed at the end of this block.
            // That is why pickups end in ToList and boxes and spawns are gathered in lists: a lazy
            // query would fail when the caller walked it.
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var name = Member(root, "name", JsonValueKind.String).GetString()!;
            // Comparing with the trimmed text refuses ' Yard' as well as 'Yard '. These errors
            // still carry the file's name, since the map's name is not accepted yet.
            if (name.Length == 0 || name.Trim() != name || name.Contains('/', StringComparison.Ordinal))
                throw new FormatException($"the name '{name}' is empty, padded or holds '/'");
            who = $"map '{name}'";

            var sky = Member(root, "sky", JsonValueKind.Object);
            var sun = Member(root, "sun", JsonValueKind.Object);
            var fog = Member(root, "fog", JsonValueKind.Object);
            // Arguments are evaluated from left to right, so with several mistakes the one
            // reported is the first in this order, not in the file's.
            var data = new MapData(
                name,
                new SkyMaterial(name, Colour(sky, "top"), Colour(sky, "horizon"), Colour(sky, "bottom")),
                new MapSun(Direction(sun, "direction"), Colour(sun, "color"), NonNegative(sun, "intensity")),
                new MapFog(Member(fog, "enabled", JsonValueKind.True, JsonValueKind.False).GetBoolean(), Colour(fog, "color"), NonNegative(fog, "density")),
                Boxes(Member(root, "boxes", JsonValueKind.Array)),
                Member(root, "pickups", JsonValueKind.Array).EnumerateArray().Select((p, i) => Vector(p, $"pickups[{i}]")).ToList(),
                Spawns(Member(root, "spawns", JsonValueKind.Object)));

            // These need the finished lists. An empty spawn array for a team passes the reading
            // above and is refused here, just like a missing one.
            if (!data.Boxes.Any(b => b.Kind == MapBoxKind.Floor)) throw new FormatException("no floor box");
            foreach (var team in (ReadOnlySpan<Team>)[Team.Counter, Team.Terro])
                if (!data.SpawnsOf(team).Any()) throw new FormatException($"no spawn point for {team}");
            return data;
        }
        catch (JsonException ex)
        {
            // An exception thrown in one catch block is not caught by the next one, so the prefix
            // is added only once.
            throw new FormatException($"{who}: not readable JSON: {ex.Message}", ex);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{who}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a map file from disk, named in errors by its file name.</summary>
    public static MapData ReadFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder is an IOException and ends up here too. Read stays outside
            // this try because it adds its own prefix.
            throw new FormatException($"map file '{Path.GetFileName(path)}': {ex.Message}", ex);
        }
        return Read(Path.GetFileName(path), json);
    }

    private static List<MapBox> Boxes(JsonElement array)
    {
        var boxes = new List<MapBox>();
        var i = 0;
        foreach (var b in array.EnumerateArray())
        {
            // The index goes up only after the label is made, so the first box is boxes[0] and the
            // label holds for the rest of the pass.
            var at = $"boxes[{i++}]";
            if (b.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} is not an object");
            var kindText = Member(b, "kind", JsonValueKind.String).GetString();
            // Matching is exact, so 'Floor' with a capital is refused.
            var kind = kindText switch
            {
                "floor" => MapBoxKind.Floor,
                "wall" => MapBoxKind.Wall,
                "cover" => MapBoxKind.Cover,
                _ => throw new FormatException($"{at}.kind '{kindText}' is not floor, wall or cover"),
            };
            var size = Vector(Member(b, "size", JsonValueKind.Array), at + ".size");
            // MapBox works out its corners as position plus and minus half the size, so a size of
            // -2 at 0 would put Min at 1 and Max at -1.
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new FormatException($"{at}.size must be positive on every axis");
            boxes.Add(new MapBox(kind, Vector(Member(b, "position", JsonValueKind.Array), at + ".position"), size, Colour(b, "color", at)));
        }
        return boxes;
    }

    private static List<MapSpawn> Spawns(JsonElement byTeam)
    {
        var spawns = new List<MapSpawn>();
        // Walks the properties as written, so if a team's name appears twice the spawns of both
        // arrays are added.
        foreach (var group in byTeam.EnumerateObject())
        {
            // Checked before Enum.Parse, which would also accept a number written as text.
            if (group.Name is not (nameof(Team.Counter) or nameof(Team.Terro)))
                throw new FormatException($"spawns.{group.Name}: a team must be Counter or Terro");
            if (group.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"spawns.{group.Name} is not an array");
            var team = Enum.Parse<Team>(group.Name);
            var i = 0;
            foreach (var s in group.Value.EnumerateArray())
            {
                var at = $"spawns.{group.Name}[{i++}]";
                if (s.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} is not an object");
                var yaw = Member(s, "yaw", JsonValueKind.Number).GetSingle();
                // Any finite angle passes, 450 included; it is not brought into one turn.
                if (!float.IsFinite(yaw)) throw new FormatException($"{at}.yaw is not a finite number");
                spawns.Add(new MapSpawn(team, Vector(Member(s, "position", JsonValueKind.Array), at + ".position"), yaw));
            }
        }
        return spawns;
    }

    /// <summary>
    /// Returns the member if its kind is one of those given. The element must be an object, because
    /// TryGetProperty throws InvalidOperationException on other kinds and Read does not catch that;
    /// callers check first. Several kinds are allowed because JSON's true and false are separate
    /// kinds.
    /// </summary>
    private static JsonElement Member(JsonElement obj, string name, params JsonValueKind[] kinds)
    {
        if (!obj.TryGetProperty(name, out var v)) throw new FormatException($"'{name}' is missing");
        if (!kinds.Contains(v.ValueKind)) throw new FormatException($"'{name}' should be {string.Join(" or ", kinds).ToLowerInvariant()}, not {v.ValueKind.ToString().ToLowerInvariant()}");
        return v;
    }

    /// <summary>
    /// The optional place goes before the name in the error, as in boxes[2].color; without it only
    /// the name is shown.
    /// </summary>
    private static Color Colour(JsonElement obj, string name, string? at = null)
    {
        var text = Member(obj, name, JsonValueKind.String).GetString()!;
        return Color.TryParseHex(text, out var c) ? c : throw new FormatException($"{(at is null ? "" : at + ".")}{name} '{text}' is not RRGGBB");
    }

    private static float NonNegative(JsonElement obj, string name)
    {
        var v = Member(obj, name, JsonValueKind.Number).GetSingle();
        // A number too large for a float, such as 1e99, can be read as infinity without an error,
        // hence the finite test.
        return float.IsFinite(v) && v >= 0 ? v : throw new FormatException($"'{name}' must be a number of 0 or more");
    }

    private static Vector3 Direction(JsonElement obj, string name)
    {
        var v = Vector(Member(obj, name, JsonValueKind.Array), name);
        // The limit is on the squared length, so vectors up to about 0.001 long count as zero;
        // normalising a zero vector would give NaN. [0, -2, 0] becomes (0, -1, 0). MapBuilder
        // compares Y with 0.99 to pick an up vector, which relies on unit length.
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : throw new FormatException($"'{name}' must not be zero");
    }

    private static Vector3 Vector(JsonElement v, string at)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array, and
        // pickups arrive here unchecked.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new FormatException($"{at} must be three numbers");
        var xyz = new float[3];
        for (var i = 0; i < 3; i++)
        {
            var e = v[i];
            // Stores the number while testing it. The kind test must stay on the left, as
            // GetSingle throws InvalidOperationException on a value that is not a number.
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(xyz[i] = e.GetSingle())) throw new FormatException($"{at} must be three finite numbers");
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
