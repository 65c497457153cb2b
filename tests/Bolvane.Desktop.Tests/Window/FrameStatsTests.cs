/*
 * Checks FrameStats by its two results: the percentile of the total frame times and the CSV file
 * with a row per frame.
 */
using Bolvane.Desktop.Tests.Support;
using Bolvane.Desktop.Window;

namespace Bolvane.Desktop.Tests.Window;

public sealed class FrameStatsTests
{
    /// <summary>
    /// With the totals 1 to 100, a value equals its rank: 0.5 gives rank 50, and 0.001 gives 0.1,
    /// rounded up to rank 1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.0, 100)]
    [InlineData(0.001, 1)]
    public void Percentiles_are_the_nearest_rank_of_the_totals(double fraction, double expected)
    {
        var stats = new FrameStats();
        // Added out of order: the rank is of the sorted values.
        foreach (var ms in Enumerable.Range(1, 100).Reverse()) stats.Add(ms, 0, 0, 0);

        Assert.Equal(expected, stats.TotalPercentile(fraction));
    }

    [Fact]
    public void Clearing_forgets_the_frames_before_the_measured_part_and_the_file_has_one_row_a_frame()
    {
        using var folder = new TempFolder();
        var stats = new FrameStats();
        stats.Add(500, 400, 50, 50);
        stats.Clear();
        stats.Add(10.5, 1.25, 4, 5.25);
        stats.Add(12, 2, 4, 6);

        var path = folder.File("out/frames.csv");
        stats.Write(path);

        // The cleared 500 would be the maximum had it stayed. Row numbers also restart at 1.
        Assert.Equal(12, stats.TotalPercentile(1));
        Assert.Equal([FrameStats.Header, "1,10.5,1.25,4,5.25", "2,12,2,4,6"], File.ReadAllLines(path));
    }
}
