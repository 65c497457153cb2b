using System.Globalization;
using System.Numerics;

namespace Bolvane.Desktop.Tests.Support;

/// <summary>The lines a script's <c>log</c> commands wrote, one <see cref="Entry"/> per command, in order.</summary>
public sealed class ScriptLog
{
    private const string Prefix = "ScriptedInput::Log: ";

    public sealed record Body(string Nick, bool Local, Vector3 Screen, bool InView, IReadOnlyList<Vector3> Colours);

    public sealed record Tracer(bool Local, Vector2 From, Vector2 To);

    public sealed record Effect(string Name, int Particles, Vector3 Screen);

    public sealed class Entry
    {
        public int Frame { get; init; }
        public float Time { get; init; }
        public string Ui { get; init; } = "";
        public Vector3? Position { get; init; }
        public string Scene { get; init; } = "";
        public string Screen { get; init; } = "";
        public string? BoxTitle { get; init; }
        public Vector3 Camera { get; set; }
        public Vector3 CameraForward { get; set; }
        public List<Body> Bodies { get; } = [];
        public List<Tracer> Tracers { get; } = [];

        /// <summary>Particle bursts still in the air: name, particles, and the first one's screen point and depth.</summary>
        public List<Effect> Effects { get; } = [];

        /// <summary>The map loaded, when one is.</summary>
        public string? Map { get; set; }

        /// <summary>The browser's rows: name, map, players, ping, flag, and "locked" or "open".</summary>
        public List<string[]> Rows { get; } = [];

        /// <summary>The local player's money, then the weapon in hand as "MODEL BULLETS/CHARGERS" (or "none").</summary>
        public (int Money, string Slot, string Weapon)? Inventory { get; set; }

        /// <summary>Players per team in this peer's registry, and how many of each team are alive.</summary>
        public (int Counter, int CounterAlive, int Terro, int TerroAlive, int Spectator)? Teams { get; set; }

        /// <summary>The floating messages shown, "top TEXT" or "bottom TEXT".</summary>
        public List<string> Messages { get; } = [];
    }

    public List<Entry> Entries { get; } = [];

    public static ScriptLog Parse(string output)
    {
        var log = new ScriptLog();
        foreach (var raw in output.Split('\n'))
        {
            var at = raw.IndexOf(Prefix, StringComparison.Ordinal);
            if (at < 0) continue;
            var w = raw[(at + Prefix.Length)..].Trim().Split(' ');
            switch (w[0])
            {
                case "frame":
                    // "... scene NAME screen STATE [title TEXT]": the title, if any, runs to the end of the line.
                    var scene = Array.LastIndexOf(w, "scene");
                    log.Entries.Add(new Entry
                    {
                        Scene = w[scene + 1],
                        Screen = w[scene + 3],
                        BoxTitle = w.Length > scene + 4 && w[scene + 4] == "title" ? string.Join(' ', w[(scene + 5)..]) : null,
                        Frame = int.Parse(w[1], CultureInfo.InvariantCulture),
                        Time = N(w[3]),
                        Ui = w[5],
                        Position = w[7] == "none" ? null : new Vector3(N(w[7]), N(w[8]), N(w[9])),
                    });
                    break;
                case "camera":
                    log.Entries[^1].Camera = new Vector3(N(w[1]), N(w[2]), N(w[3]));
                    log.Entries[^1].CameraForward = new Vector3(N(w[5]), N(w[6]), N(w[7]));
                    break;
                case "body":
                    // "body NICK local L screen X Y depth D view V colours r,g,b ..." with a nick that may be empty.
                    var i = Array.IndexOf(w, "local", 1);
                    var colours = w[(i + 10)..].Select(c => c.Split(',')).Select(c => new Vector3(N(c[0]), N(c[1]), N(c[2]))).ToList();
                    log.Entries[^1].Bodies.Add(new Body(string.Join(' ', w[1..i]), w[i + 1] == "1", new Vector3(N(w[i + 3]), N(w[i + 4]), N(w[i + 6])), w[i + 8] == "1", colours));
                    break;
                case "map":
                    log.Entries[^1].Map = w[1];
                    break;
                case "row":
                    log.Entries[^1].Rows.Add(raw[(raw.IndexOf("row ", at, StringComparison.Ordinal) + 4)..].TrimEnd().Split('|'));
                    break;
                case "inventory":
                    // "inventory money M slot S weapon MODEL B/C shield ..." or "... weapon none shield ...".
                    var weapon = string.Join(' ', w[6..Array.IndexOf(w, "shield")]);
                    log.Entries[^1].Inventory = (int.Parse(w[2], CultureInfo.InvariantCulture), w[4], weapon);
                    break;
                case "teams":
                    // "teams counter N alive A terro M alive B spectator S".
                    log.Entries[^1].Teams = (I(w[2]), I(w[4]), I(w[6]), I(w[8]), I(w[10]));
                    break;
                case "message":
                    log.Entries[^1].Messages.Add(string.Join(' ', w[1..]));
                    break;
                case "effect":
                    log.Entries[^1].Effects.Add(new Effect(w[1], int.Parse(w[3], CultureInfo.InvariantCulture), new Vector3(N(w[5]), N(w[6]), N(w[8]))));
                    break;
                case "tracer":
                    log.Entries[^1].Tracers.Add(new Tracer(w[2] == "1", new Vector2(N(w[3]), N(w[4])), new Vector2(N(w[6]), N(w[7]))));
                    break;
            }
        }
        return log;
    }

    private static int I(string word) => int.Parse(word, CultureInfo.InvariantCulture);

    private static float N(string word) => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
}
