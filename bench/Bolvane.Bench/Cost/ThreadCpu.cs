using System.Globalization;

namespace Bolvane.Bench.Cost;

/// <summary>
/// CPU time of this process's own threads, read from /proc (Linux): LiteNetLib receives and resends on
/// threads of its own, which a server's frame time alone leaves out.
/// </summary>
public static class ThreadCpu
{
    /// <summary>The ids of LiteNetLib's threads now alive in this process (none where /proc is missing).</summary>
    public static HashSet<int> LiteNetThreads()
    {
        var found = new HashSet<int>();
        if (!Directory.Exists("/proc/self/task")) return found;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (name.StartsWith("ReceiveThread", StringComparison.Ordinal) || name.StartsWith("LogicThread", StringComparison.Ordinal))
                    found.Add(int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // The thread ended while we looked.
            }
        }
        return found;
    }

    /// <summary>User and system time of these threads so far, in seconds.</summary>
    public static double Seconds(IEnumerable<int> threads)
    {
        var ticks = 0L;
        foreach (var tid in threads)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/self/task/{tid.ToString(CultureInfo.InvariantCulture)}/stat");
                // The fields after the name in parentheses: state is the 3rd, utime the 14th, stime the 15th.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // An ended thread's time is gone with it.
            }
        }
        // USER_HZ is 100 on Linux.
        return ticks / 100.0;
    }
}
