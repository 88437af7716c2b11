using System.Runtime.InteropServices;

namespace Kestrane.Desktop;

/// <summary>The few C library calls the V4L2 camera and the start-up need.</summary>
internal static unsafe partial class LibC
{
    public const int O_RDWR = 2;
    public const int O_NONBLOCK = 0x800;
    public const int EINTR = 4;
    public const int EAGAIN = 11;
    public const int EACCES = 13;
    public const int EPERM = 1;
    public const int EINVAL = 22;
    public const int PROT_READ = 1;
    public const int PROT_WRITE = 2;
    public const int MAP_SHARED = 1;
    public const short POLLIN = 1;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    public static partial int Ioctl(int fd, nuint request, void* argument);

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    public static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
    public static partial int Munmap(nint address, nuint length);

    /// <summary>mallopt's most allocation arenas the C heap makes (one per thread that meets a busy arena, by default).</summary>
    public const int M_ARENA_MAX = -8;

    /// <summary>mallopt's size from which a block gets pages of its own, given back when it is freed (by default it rises
    /// to the largest block freed so far, after which large blocks stay in the heap).</summary>
    public const int M_MMAP_THRESHOLD = -3;

    /// <summary>mallopt's free space at the top of the heap past which it is given back.</summary>
    public const int M_TRIM_THRESHOLD = -1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    public static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    /// <summary>An ioctl retried while interrupted; the errno of a failure, or 0.</summary>
    public static int IoctlRetry(int fd, nuint request, void* argument)
    {
        while (true)
        {
            if (Ioctl(fd, request, argument) != -1) return 0;
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return errno;
        }
    }
}
