using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Emberhold.Engine;

/// <summary>
/// The one way the program writes and reads its own files.
/// Things to be aware of:
/// - A write to a regular file (or a new one) goes to a unique temporary file in the same folder, created
///   exclusively (a planted file or link at that name is never followed), flushed to disk and renamed over
///   the target, so a crash leaves the old file or the new one, never half of either. The old file's
///   permissions are kept. A failed write leaves nothing behind.
/// - A target that is not a regular file (a device such as /dev/null, a FIFO) is written straight through:
///   renaming over it would replace the device itself. A pipe nobody reads fails after <see cref="PipeWait"/>.
///   A directory is refused, and so is anything but a regular file for the game's own files.
/// - A symbolic link is followed to the file it names, so the link stays a link.
/// - Appends (line logs) add to the end of a regular file in one O_APPEND write; see <see cref="AppendAllBytes"/>.
/// - The folder of a target must exist; a rename is followed by a sync of the folder.
/// - Reads take regular files only, up to a cap, so a device or a FIFO given by mistake can neither hang
///   the program nor fill its memory.
/// </summary>
public static partial class SafeFile
{
    public const int Megabyte = 1 << 20;

    /// <summary>Temporaries not touched for this long belong to a run that was killed.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>How long a write to a pipe waits for a program to read it before it fails.</summary>
    public static TimeSpan PipeWait { get; set; } = TimeSpan.FromSeconds(2);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="ownFile"/> (a file the
    /// game keeps for itself) anything but a regular file or a free name is refused, never written through.
    /// The folder must exist: a mistyped folder is an error, not a new folder.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownFile = false)
    {
        string full = Path.GetFullPath(path);
        if (Kind(full, followLinks: false) == FileKind.Link) full = FinalTarget(full);
        FileKind kind = Kind(full, followLinks: true);
        if (kind == FileKind.Directory) throw new IOException($"{full} is a directory");
        if (kind is FileKind.Device or FileKind.Fifo or FileKind.Other)
        {
            if (ownFile) throw new IOException($"{full} is not a regular file (a device or a pipe)");
            WriteThrough(full, bytes);
            return;
        }

        string dir = Path.GetDirectoryName(full) ?? ".";
        if (Kind(dir, followLinks: true) != FileKind.Directory) throw new DirectoryNotFoundException($"the folder {dir} does not exist");
        UnixFileMode? mode = kind == FileKind.Regular && !OperatingSystem.IsWindows() ? File.GetUnixFileMode(full) : null;
        string temp = WriteTemporary(full, bytes, mode);
        try
        {
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The rename lives in the folder: without this a power cut can bring the old file back.
        Posix.SyncDirectory(dir);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> only if nothing is there yet, in one step: a
    /// reader sees no file or the whole file. False when the name was taken (by another process, say).
    /// </summary>
    public static bool CreateExclusively(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        if (Kind(dir, followLinks: true) != FileKind.Directory) throw new DirectoryNotFoundException($"the folder {dir} does not exist");
        string temp = WriteTemporary(full, bytes, null);
        try
        {
            if (Posix.Available)
            {
                // A second name for the finished file: taken atomically, and refused if the name exists.
                if (!Posix.Link(temp, full, out int errno))
                {
                    if (errno == Posix.EEXIST) return false;
                    throw Posix.Error(errno, $"cannot create {full}");
                }
            }
            else
            {
                try
                {
                    File.Move(temp, full, overwrite: false);
                }
                catch (IOException) when (File.Exists(full) || Directory.Exists(full))
                {
                    return false;
                }
            }
        }
        finally
        {
            TryDelete(temp);
        }
        Posix.SyncDirectory(dir);
        return true;
    }

    // A unique temporary beside the target, created exclusively, written and flushed to disk.
    private static string WriteTemporary(string full, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        string temp = TemporaryName(full);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            using var stream = new FileStream(temp, options);
            // The old file's mode as it was, not as the umask would cut it.
            if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, m);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    /// <summary>
    /// Adds bytes to the end of a regular file (made if missing), for logs kept a line at a time. One write
    /// call per append, opened with O_APPEND, so two processes adding lines never write over each other and
    /// a crash can cut only the last line short. Links are followed; anything but a regular file is refused
    /// without waiting (a pipe put in its place never blocks the game).
    /// </summary>
    public static void AppendAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        if (Kind(full, followLinks: false) == FileKind.Link) full = FinalTarget(full);
        FileKind kind = Kind(full, followLinks: true);
        if (kind == FileKind.Directory) throw new IOException($"{full} is a directory");
        if (kind is not (FileKind.Regular or FileKind.Missing)) throw new IOException($"{full} is not a regular file (a device or a pipe)");
        if (!Posix.Available)
        {
            using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(bytes);
            stream.Flush();
            return;
        }
        int fd = OpenAppend(full);
        try
        {
            Posix.WriteAll(fd, bytes, $"cannot write {full}");
        }
        finally
        {
            Posix.Close(fd);
        }
    }

    /// <summary>
    /// Opens a regular file for appending (O_APPEND, made if missing) and returns its descriptor; refuses
    /// anything else without blocking. Linux only.
    /// </summary>
    internal static int OpenAppend(string full)
    {
        int fd = Posix.Open(full, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_APPEND | Posix.O_NONBLOCK, 0x1A4);
        if (fd < 0) throw Posix.Error(System.Runtime.InteropServices.Marshal.GetLastPInvokeError(), $"cannot open {full}");
        if (Posix.TypeOf(fd) != 0x8000 || !Posix.ClearNonBlocking(fd))
        {
            Posix.Close(fd);
            throw new IOException($"{full} is not a regular file (a device or a pipe)");
        }
        return fd;
    }

    // A device or a pipe named on the command line. A pipe that no program reads would block the open for
    // ever: it is opened without blocking, tried again for a little while, then given up with the reason.
    private static void WriteThrough(string full, ReadOnlySpan<byte> bytes)
    {
        if (!Posix.Available)
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(bytes);
            stream.Flush();
            return;
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int fd;
        while (true)
        {
            fd = Posix.Open(full, Posix.O_WRONLY | Posix.O_NONBLOCK);
            if (fd >= 0) break;
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (errno == Posix.ENXIO && waited.Elapsed >= PipeWait)
                throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"no program is reading from the pipe (waited {PipeWait.TotalSeconds:0.#} s)"));
            if (errno != Posix.ENXIO) throw Posix.Error(errno, $"cannot open {full}");
            System.Threading.Tasks.Task.Delay(20).Wait();
        }
        try
        {
            if (!Posix.ClearNonBlocking(fd)) throw new IOException($"cannot write {full}: the pipe cannot be set to wait for its reader");
            Posix.WriteAll(fd, bytes, $"cannot write {full}");
        }
        finally
        {
            Posix.Close(fd);
        }
    }

    /// <summary>".name.&lt;32 hex&gt;.tmp" next to the target: unique, hidden, and recognisable as ours.</summary>
    private static string TemporaryName(string full) =>
        Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex OurTemporary();

    /// <summary>
    /// Removes temporaries of our own name pattern that a killed run left in <paramref name="dir"/>
    /// (only those for <paramref name="forName"/> when given). Recent ones may be another run's, so stay.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir, DateTime nowUtc, string? forName = null)
    {
        DateTime now = nowUtc;
        int removed = 0;
        try
        {
            string pattern = forName is null ? ".*.tmp" : "." + forName + ".*.tmp";
            foreach (string path in Directory.EnumerateFiles(dir, pattern))
            {
                string name = Path.GetFileName(path);
                if (!OurTemporary().IsMatch(name)) continue;
                if (forName is not null && name.Length != forName.Length + 38) continue;
                if (Kind(path, followLinks: false) != FileKind.Regular) continue;
                if (now - File.GetLastWriteTimeUtc(path) < StaleAfter) continue;
                if (TryDelete(path)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>; <paramref name="what"/> names it in the
    /// messages ("a script"). Throws <see cref="FileNotFoundException"/> when it is missing and
    /// <see cref="IOException"/> with a plain reason for anything else it will not read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string what)
    {
        string full = Path.GetFullPath(path);
        switch (Kind(full, followLinks: true))
        {
            case FileKind.Missing:
                throw new FileNotFoundException(Kind(full, followLinks: false) == FileKind.Link
                    ? $"{full} is a link to a file that does not exist" : $"no such file: {full}", full);
            case FileKind.Directory: throw new IOException($"{full} is a directory, not {what}");
            case FileKind.Device or FileKind.Fifo or FileKind.Other:
                throw new IOException($"{full} is not a regular file (a device or a pipe), so it cannot be {what}");
        }
        using FileStream stream = OpenForReading(full, what);
        if (stream.Length > maxBytes) throw TooLarge(full, maxBytes, what);
        // The file may grow while it is read: never take more than the cap.
        var buffer = new byte[(int)Math.Min(stream.Length + 1, maxBytes + 1)];
        int total = 0, n;
        while ((n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
            if (total > maxBytes) throw TooLarge(full, maxBytes, what);
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    // Opened without blocking and checked once open: a pipe swapped in after the check above never hangs.
    private static FileStream OpenForReading(string full, string what)
    {
        if (!Posix.Available) return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int fd = Posix.Open(full, Posix.O_RDONLY | Posix.O_NONBLOCK);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException($"no such file: {full}", full);
            if (errno == 13) throw new UnauthorizedAccessException($"cannot read {full}: {Posix.Reason(errno)}");
            throw Posix.Error(errno, $"cannot read {full}");
        }
        if (Posix.TypeOf(fd) != 0x8000 || !Posix.ClearNonBlocking(fd))
        {
            Posix.Close(fd);
            throw new IOException($"{full} is not a regular file (a device or a pipe), so it cannot be {what}");
        }
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Read);
    }

    public static string ReadAllText(string path, long maxBytes, string what)
    {
        ReadOnlySpan<byte> bytes = ReadAllBytes(path, maxBytes, what);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static IOException TooLarge(string full, long maxBytes, string what) =>
        new($"{full} is larger than the {Size(maxBytes)} allowed for {what}");

    private static string Size(long bytes) => bytes >= Megabyte && bytes % Megabyte == 0 ? $"{bytes / Megabyte} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    private static string FinalTarget(string link)
    {
        FileSystemInfo? target = File.ResolveLinkTarget(link, returnFinalTarget: true);
        return target is null ? link : Path.GetFullPath(target.FullName);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public enum FileKind { Missing, Regular, Directory, Link, Fifo, Device, Other }

    /// <summary>What is at <paramref name="path"/>; with <paramref name="followLinks"/> false a link is reported as one.</summary>
    public static FileKind Kind(string path, bool followLinks)
    {
        if (!OperatingSystem.IsWindows())
        {
            // PERF: not per frame; a stat of one path.
            var status = new byte[256];
            try
            {
                int rc = followLinks ? Stat(path, status) : LStat(path, status);
                if (rc != 0) return FileKind.Missing;
                return (BitConverter.ToInt32(status, ModeOffset) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0xA000 => FileKind.Link,
                    0x1000 => FileKind.Fifo,
                    0x2000 or 0x6000 => FileKind.Device,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through to what the class library can tell.
            }
        }
        if (Directory.Exists(path))
            return !followLinks && new DirectoryInfo(path).LinkTarget is not null ? FileKind.Link : FileKind.Directory;
        var file = new FileInfo(path);
        if (!followLinks && file.LinkTarget is not null) return FileKind.Link;
        return file.Exists ? FileKind.Regular : FileKind.Missing;
    }

    // The runtime's own native shim: its status record starts with two 32-bit fields, flags and mode, on
    // every Unix the runtime supports, unlike the C library's struct stat.
    private const int ModeOffset = 4;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = false)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = false)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
