using System.Runtime.InteropServices;

namespace Kestrelon.Engine;

/// <summary>
/// Reads files named from outside (a save, an input script): only regular files, never more than a cap.
/// A FIFO in a file's place would block the read for ever and a link to a device would never end,
/// so the kind is checked before the file is opened.
/// </summary>
public static class SafeFile
{
    public enum Kind { Missing, Regular, Folder, Other }

    /// <summary>Content and script files are hand-written text: far below this.</summary>
    public const long MaxTextBytes = 16 << 20;

    /// <summary>What is at the path, following links.</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Folder;
        if (!File.Exists(path)) return Kind.Missing;
        if (OperatingSystem.IsLinux())
        {
            var mode = LinuxMode(path);
            if (mode >= 0) return (mode & 0xF000) == 0x8000 ? Kind.Regular : Kind.Other;
        }
        // Elsewhere .NET only tells folders apart; devices under /dev are at least kept out.
        var full = Path.GetFullPath(path);
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        return target.StartsWith("/dev/", StringComparison.Ordinal) || target.StartsWith("/proc/", StringComparison.Ordinal) ? Kind.Other : Kind.Regular;
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. Throws <see cref="IOException"/>
    /// (with a reason fit for one line) for anything else; permission faults stay <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case Kind.Folder: throw new NotARegularFileException($"{path} is a folder, not a file");
            case Kind.Other: throw new NotARegularFileException($"{path} is not a regular file (a device, pipe or socket)");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 14);
        if (fs.Length > maxBytes) throw new FileTooLargeException($"{path} is larger than {Shown(maxBytes)}");
        var buf = new byte[(int)Math.Min(fs.Length, maxBytes) + 1];
        int n = 0, r;
        while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
        // The file may have grown since its length was read.
        if (n > maxBytes) throw new FileTooLargeException($"{path} is larger than {Shown(maxBytes)}");
        return buf.AsSpan(0, n).ToArray();
    }

    /// <summary>Text (UTF-8) of a regular file of at most <paramref name="maxBytes"/>; invalid UTF-8 is an error, not silently replaced.</summary>
    public static string ReadAllText(string path, long maxBytes = MaxTextBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int at = InvalidUtf8At(bytes);
        if (at >= 0)
        {
            int line = 1, lineStart = 0;
            for (int i = 0; i < at; i++) if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
            int col = System.Text.Encoding.UTF8.GetCharCount(bytes, lineStart, at - lineStart) + 1;
            throw new BadTextException(line, col, $"not UTF-8 text: byte 0x{bytes[at]:X2} cannot start or continue a character");
        }
        var span = bytes.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>The offset of the first byte that is not valid UTF-8, or -1.</summary>
    public static int InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return -1;
        int at = 0;
        while (at < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return -1;
    }

    /// <summary>
    /// Moves a damaged file out of the way as <c>path.corrupt-&lt;time&gt;</c> (never over an older copy);
    /// null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int k = 2; File.Exists(aside); k++) aside = $"{path}.corrupt-{stamp}-{k}";
        try { File.Move(path, aside); return aside; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static string Shown(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    // statx's record has the same layout on every Linux architecture (stx_mode is a u16 at byte 28),
    // unlike stat's, so the file's kind can be read without a native helper.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buf);

    static int LinuxMode(string path)
    {
        const int AT_FDCWD = -100;
        const uint STATX_TYPE = 1;
        var buf = new byte[256];
        try
        {
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buf) != 0) return -1;
            return BitConverter.ToUInt16(buf, 28);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}

/// <summary>A path names a folder, device, pipe or socket where a file was expected.</summary>
public sealed class NotARegularFileException(string message) : IOException(message);

/// <summary>A text file holds bytes that are not UTF-8; where the first one is (1-based line and column).</summary>
public sealed class BadTextException(int line, int column, string message) : IOException(message)
{
    public readonly int Line = line, Column = column;
}

/// <summary>A file is over the size a reader accepts.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);
