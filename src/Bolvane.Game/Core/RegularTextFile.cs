using System.Runtime.InteropServices;
using System.Text;

namespace Bolvane.Game.Core;

/// <summary>
/// Reads a small text file that an admin wrote, and nothing else: a pipe would block the frame that reads
/// it and a device or a huge file would fill the memory.
/// </summary>
public static class RegularTextFile
{
    /// <summary>The largest file read: a configuration is a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>
    /// The file's text (a byte order mark decides the encoding, UTF-8 otherwise). A missing file throws
    /// <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/>; one that is not a
    /// regular file, or is larger than <paramref name="maxBytes"/>, throws <see cref="IOException"/>.
    /// </summary>
    public static string Read(string path, int maxBytes = MaxBytes)
    {
        if (!IsRegular(path)) throw new IOException($"{path} is not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        int got;
        while (length < buffer.Length && (got = stream.Read(buffer, length, buffer.Length - length)) > 0) length += got;
        if (length > maxBytes) throw new IOException($"{path} is larger than {maxBytes / 1024} KiB");
        using var reader = new StreamReader(new MemoryStream(buffer, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // Asked of the file system before opening: opening a pipe waits for its writer.
    private static bool IsRegular(string path)
    {
        if (!File.Exists(path))
        {
            if (Directory.Exists(path)) return false;
            throw Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))) ? new FileNotFoundException($"no file {path}", path) : new DirectoryNotFoundException($"no folder for {path}");
        }
        if (!OperatingSystem.IsLinux()) return true;
        var status = new byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, status) != 0) return true;
        return (BitConverter.ToUInt16(status, ModeOffset) & TypeMask) == RegularType;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);
}
