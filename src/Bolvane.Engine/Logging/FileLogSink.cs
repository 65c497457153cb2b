namespace Bolvane.Engine.Logging;

/// <summary>Appends every line to a file, flushed at once so a crash loses nothing already logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogEntry entry)
    {
        lock (gate) writer.WriteLine(LogFormat.Line(entry, DateTime.UtcNow));
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
