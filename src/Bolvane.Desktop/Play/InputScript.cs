using System.Globalization;
using Bolvane.Engine.Ui;
using Raylib_cs;

namespace Bolvane.Desktop.Play;

/// <summary>
/// A replay file of timed input, one command a line ('#' starts a comment):
/// <c>hold KEY</c> / <c>release KEY</c> (a keyboard key's name, or MouseLeft), <c>look DX DY</c> (mouse
/// travel in pixels over the next frame), <c>turn DX</c> (mouse travel in pixels every frame from now
/// on, until <c>turn 0</c>), <c>click PATH</c> (the pointer pressed and released on the
/// centre of a shown widget, named by its path under the UI root), <c>wait SECONDS</c>,
/// <c>until CONDITION [SECONDS]</c> (team-choice, playing, alive, players N: on a host, N players
/// in teams and alive with no restart pending, other-in-view: playing, with another living player in
/// plain view, tracer: the local player's shot on screen, screen NAME: that <see cref="ScreenState"/>
/// shown; waiting 60 seconds at most by default, then going on with a warning), <c>type TEXT</c> (the
/// rest of the line typed into the focused input field), <c>key NAME</c> (a key press for the widgets:
/// Enter, Escape, Tab, Backspace, Delete, Up, Down, Left, Right, Home, End), <c>log</c>,
/// <c>screenshot FILE</c>, <c>resize WIDTH HEIGHT</c> (the window's size in pixels, waiting until the
/// window has it), <c>measure</c> (frame times count from here) and <c>quit</c>.
/// </summary>
public static class InputScript
{
    public const string MouseLeft = "MouseLeft";

    /// <summary>The sides a script may resize the window to, in pixels.</summary>
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 8192;

    public static IReadOnlyList<string> Conditions { get; } = ["team-choice", "playing", "alive", "players", "rows", "pinged", "other-in-view", "tracer", "screen"];

    /// <summary>The commands of <paramref name="text"/>; a line that is not one throws <see cref="FormatException"/> naming it.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var command = new ScriptCommand(words[0].ToLowerInvariant(), words[1..], i + 1);
            Check(command);
            commands.Add(command);
        }
        return commands;
    }

    public static bool TryKey(string name, out KeyboardKey key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && !name.All(char.IsAsciiDigit);

    /// <summary>A key the widgets take (by its name, any case); digits are not names.</summary>
    public static bool TryUiKey(string name, out UiKey key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && !name.All(char.IsAsciiDigit);

    public static float Number(string word) => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static void Check(ScriptCommand c)
    {
        var n = c.Args.Count;
        var ok = c.Verb switch
        {
            "hold" or "release" => n == 1 && (c.Args[0] == MouseLeft || TryKey(c.Args[0], out _)),
            "look" => n == 2 && IsNumber(c.Args[0]) && IsNumber(c.Args[1]),
            "turn" => n == 1 && IsNumber(c.Args[0]),
            "aim" => n is 0 or 1 && c.Args.All(IsNumber),
            "click" or "point" or "screenshot" => n == 1,
            "wait" => n == 1 && IsNumber(c.Args[0]) && Number(c.Args[0]) >= 0,
            "until" => c.Args switch
            {
                ["players" or "rows", var count, ..] => n is 2 or 3 && IsNumber(count) && c.Args.Skip(2).All(IsNumber),
                ["screen", var screen, ..] => n is 2 or 3 && ScreenState.Names.Contains(screen) && c.Args.Skip(2).All(IsNumber),
                _ => n is 1 or 2 && c.Args[0] is not ("players" or "rows" or "screen") && Conditions.Contains(c.Args[0]) && c.Args.Skip(1).All(IsNumber),
            },
            "type" => n >= 1,
            "resize" => n == 2 && c.Args.All(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size is >= MinWindowSide and <= MaxWindowSide),
            "key" => n == 1 && TryUiKey(c.Args[0], out _),
            "log" or "measure" or "quit" => n == 0,
            _ => false,
        };
        if (!ok) throw new FormatException($"line {c.Line}: '{c.Verb} {string.Join(' ', c.Args)}' is not a script command");
    }

    private static bool IsNumber(string word) => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
}
