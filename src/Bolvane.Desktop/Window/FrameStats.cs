using System.Globalization;
using System.Text;

namespace Bolvane.Desktop.Window;

/// <summary>
/// Each frame's times in milliseconds: the host's world step, the bot worlds' steps, the drawing (up to
/// the picture being shown) and the whole frame without the wait for the next one. Written as CSV.
/// </summary>
public sealed class FrameStats
{
    public const string Header = "frame,total_ms,step_ms,bots_ms,draw_ms";

    private readonly List<(double Total, double Step, double Bots, double Draw)> frames = [];

    public int Count => frames.Count;

    /// <summary>Forgets the frames so far: what follows is the part measured.</summary>
    public void Clear() => frames.Clear();

    public void Add(double total, double step, double bots, double draw) => frames.Add((total, step, bots, draw));

    /// <summary>The value below which <paramref name="fraction"/> of the frames' totals lie (nearest rank).</summary>
    public double TotalPercentile(double fraction) => Percentile(frames.Select(f => f.Total), fraction);

    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public void Write(string path)
    {
        var text = new StringBuilder(Header).Append('\n');
        for (var i = 0; i < frames.Count; i++)
        {
            var (total, step, bots, draw) = frames[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{total:0.###},{step:0.###},{bots:0.###},{draw:0.###}\n");
        }
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        File.WriteAllText(full, text.ToString());
    }
}
