using System.Runtime.InteropServices;

namespace Emberhold.Engine;

/// <summary>
/// The few C library calls the class library does not offer: opening without blocking (a pipe with no
/// reader), appending with O_APPEND (two processes adding lines never overwrite each other), linking a
/// finished file into place only if the name is free, syncing a folder after a rename. Linux only; every
/// caller keeps a managed path for elsewhere.
/// </summary>
internal static class Posix
{
    public static bool Available => OperatingSystem.IsLinux();

    // The same values on every Linux architecture the runtime supports.
    public const int O_RDONLY = 0, O_WRONLY = 1;
    public const int O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int F_GETFL = 3, F_SETFL = 4;
    public const int EINTR = 4, ENXIO = 6, EAGAIN = 11, EEXIST = 17;

    /// <summary>Opens <paramref name="path"/>; -1 and <see cref="Marshal.GetLastPInvokeError"/> on failure.</summary>
    public static int Open(string path, int flags, int mode = 0x1B6)
    {
        int fd;
        do fd = open(path, flags | O_CLOEXEC | O_NOCTTY, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd;
    }

    public static void Close(int fd) => close(fd);

    /// <summary>Turns blocking back on once a pipe is open, so the writes that follow wait for the reader.</summary>
    public static bool ClearNonBlocking(int fd)
    {
        int flags = fcntl(fd, F_GETFL, 0);
        return flags >= 0 && fcntl(fd, F_SETFL, flags & ~O_NONBLOCK) == 0;
    }

    /// <summary>Writes every byte (retrying short writes); throws an <see cref="IOException"/> with the reason.</summary>
    public static void WriteAll(int fd, ReadOnlySpan<byte> bytes, string what)
    {
        byte[] buffer = bytes.ToArray();
        while (buffer.Length > 0)
        {
            nint n = write(fd, buffer, buffer.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw Error(errno, what);
            }
            // A short write (a full disk, a signal): the rest goes in the next call.
            buffer = buffer[(int)n..];
        }
    }

    public static void Sync(int fd, string what)
    {
        if (fsync(fd) != 0) throw Error(Marshal.GetLastPInvokeError(), what);
    }

    /// <summary>Flushes a folder's entries to disk, so a rename into it survives a power cut.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!Available) return;
        int fd = Open(dir, O_RDONLY);
        if (fd < 0) return;
        try
        {
            // Some file systems cannot sync a folder; the rename itself has still happened.
            fsync(fd);
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>Gives the file <paramref name="from"/> a second name; false with the errno when it cannot.</summary>
    public static bool Link(string from, string to, out int errno)
    {
        errno = 0;
        if (link(from, to) == 0) return true;
        errno = Marshal.GetLastPInvokeError();
        return false;
    }

    /// <summary>The file type bits (S_IFMT) of an open file, or -1.</summary>
    public static int TypeOf(int fd)
    {
        var status = new byte[256];
        return FStat(fd, status) == 0 ? BitConverter.ToInt32(status, 4) & 0xF000 : -1;
    }

    /// <summary>The path with every link, "." and ".." resolved, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!Available) return null;
        IntPtr p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            free(p);
        }
    }

    /// <summary>The device and inode of what <paramref name="path"/> names (links followed), or null.</summary>
    public static (long device, long inode)? Identity(string path)
    {
        if (!Available) return null;
        var status = new byte[256];
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToInt64(status, DeviceOffset), BitConverter.ToInt64(status, InodeOffset));
    }

    // Where the runtime's native status record keeps the device and the inode.
    private const int DeviceOffset = 88, InodeOffset = 104;

    public static IOException Error(int errno, string what) => new($"{what}: {Reason(errno)}");

    public static string Reason(int errno) => errno switch
    {
        ENXIO => "no program is reading from the pipe",
        _ => Marshal.GetPInvokeErrorMessage(errno),
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint write(int fd, [In] byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void free(IntPtr p);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static extern int FStat(nint fd, [Out] byte[] status);
}
