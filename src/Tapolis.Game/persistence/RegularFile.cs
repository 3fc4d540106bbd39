using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tapolis.Game.Persistence;

/// <summary>Why a file could not be read, or that it could.</summary>
public enum FileReadStatus
{
    Read,
    Missing,

    /// <summary>A pipe, a device, a socket or a folder: reading it could hang the game or never end.</summary>
    NotRegular,

    /// <summary>Larger than the reader allows; a save is a few KB, so this is not one.</summary>
    TooLarge,

    /// <summary>The file is there but this user may not read it. Not corruption: it must be left alone.</summary>
    NoPermission,
    Failed,
}

/// <summary>The outcome of <see cref="RegularFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[]? Bytes, string Problem)
{
    public bool Ok => Status == FileReadStatus.Read;
}

/// <summary>
/// Reading and appending to the game's own files, which are always small regular files. Anything else
/// planted under one of their names is refused with a reason: a FIFO would block the open for ever, and
/// a link to /dev/zero would fill the memory. On POSIX systems the file is opened without blocking and
/// its kind is checked on the open handle, so nothing can be swapped in between the check and the read.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The cap for the save and the services' files. A normal save is about 10 KB; the cap only has to
    /// stop a file that never ends, and leaves room for captions edited to megabytes by hand.
    /// </summary>
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    public static FileReadResult Read(string path, int maxBytes = DefaultMaxBytes)
    {
        SafeFileHandle? handle = null;
        try
        {
            var status = Open(path, Posix.O_RDONLY, out handle, out var problem);
            if (status != FileReadStatus.Read) return new FileReadResult(status, null, problem);
            var length = RandomAccess.GetLength(handle!);
            if (length > maxBytes) return TooLarge(maxBytes);
            // Read one byte past the cap, in case the file grew since its length was taken.
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(length, 0) + 1)];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return TooLarge(maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                var n = RandomAccess.Read(handle!, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return TooLarge(maxBytes);
            return new FileReadResult(FileReadStatus.Read, total == buffer.Length ? buffer : buffer[..total], "");
        }
        catch (UnauthorizedAccessException e)
        {
            return new FileReadResult(FileReadStatus.NoPermission, null, $"permission denied ({e.Message})");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileReadResult(FileReadStatus.Missing, null, "there is no such file");
        }
        catch (IOException e)
        {
            return new FileReadResult(FileReadStatus.Failed, null, e.Message);
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// The file as UTF-8 text, for callers that handle the usual exceptions: a missing file throws
    /// FileNotFoundException, one that may not be read UnauthorizedAccessException, and one that is not
    /// a small regular file IOException with the reason.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes = DefaultMaxBytes)
    {
        var file = Read(path, maxBytes);
        return file.Status switch
        {
            FileReadStatus.Read => new System.Text.UTF8Encoding(false).GetString(StripBom(file.Bytes!)),
            FileReadStatus.Missing => throw new FileNotFoundException(file.Problem, path),
            FileReadStatus.NoPermission => throw new UnauthorizedAccessException(file.Problem),
            _ => throw new IOException(file.Problem),
        };
    }

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    /// <summary>
    /// Opens a file for appending, creating it private to the user (0600) when it is missing; a file
    /// that exists and is not a regular file is refused. Throws IOException with the reason.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Posix.Usable)
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var status = Open(path, Posix.O_WRONLY | Posix.O_APPEND | Posix.O_CREAT, out var handle, out var problem);
        if (status == FileReadStatus.NoPermission) throw new UnauthorizedAccessException(problem);
        if (status != FileReadStatus.Read) throw new IOException(problem);
        return new FileStream(handle!, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>Whether the path names a regular file (following links); false when it is absent or anything else.</summary>
    public static bool IsRegular(string path)
    {
        if (!Posix.Usable) return File.Exists(path);
        var status = Open(path, Posix.O_RDONLY, out var handle, out _);
        handle?.Dispose();
        return status == FileReadStatus.Read;
    }

    private static FileReadResult TooLarge(int maxBytes) =>
        new(FileReadStatus.TooLarge, null, $"it is larger than {maxBytes / 1024} KB");

    private static FileReadStatus Open(string path, int flags, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = "";
        if (!Posix.Usable)
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return FileReadStatus.NotRegular;
            }
            var access = (flags & Posix.O_WRONLY) != 0 ? FileAccess.Write : FileAccess.Read;
            handle = File.OpenHandle(path, access == FileAccess.Write ? FileMode.Append : FileMode.Open, access, FileShare.ReadWrite);
            return FileReadStatus.Read;
        }

        var fd = Posix.open(path, flags | Posix.O_NONBLOCK | Posix.O_CLOEXEC, Posix.PrivateFileMode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            problem = Posix.Describe(errno);
            return errno switch
            {
                Posix.ENOENT or Posix.ENOTDIR => FileReadStatus.Missing,
                Posix.EACCES or Posix.EPERM => FileReadStatus.NoPermission,
                Posix.EISDIR or Posix.ENXIO => FileReadStatus.NotRegular,
                _ => FileReadStatus.Failed,
            };
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = Posix.KindOf(fd);
        if (kind is null)
        {
            problem = "its kind cannot be told";
            handle.Dispose();
            handle = null;
            return FileReadStatus.Failed;
        }
        if (kind != Posix.S_IFREG)
        {
            problem = $"it is {Posix.KindName(kind.Value)}, not a regular file";
            handle.Dispose();
            handle = null;
            return FileReadStatus.NotRegular;
        }
        return FileReadStatus.Read;
    }

    private static class Posix
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EISDIR = 21;
        public const int PrivateFileMode = 0x180; // 0600
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000;

        // The flag values and the place of st_mode in struct stat are those of Linux on x64 and arm64.
        public static readonly bool Usable = OperatingSystem.IsLinux() &&
            RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        private static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 16 : 24;
        private static bool _oldLibc;

        public static int? KindOf(int fd)
        {
            var buffer = new byte[256];
            int rc;
            try
            {
                rc = _oldLibc ? __fxstat(RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0 : 1, fd, buffer) : fstat(fd, buffer);
            }
            catch (EntryPointNotFoundException)
            {
                // C libraries before 2.33 export stat only under its versioned name.
                _oldLibc = true;
                rc = __fxstat(RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0 : 1, fd, buffer);
            }
            if (rc != 0) return null;
            return (int)(BitConverter.ToUInt32(buffer, ModeOffset) & S_IFMT);
        }

        public static string KindName(int kind) => kind switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file",
        };

        public static string Describe(int errno) => errno switch
        {
            ENOENT or ENOTDIR => "there is no such file",
            EACCES or EPERM => "permission denied",
            EISDIR => "it is a folder, not a file",
            ENXIO => "it is a named pipe or device with no one at the other end",
            _ => Marshal.GetPInvokeErrorMessage(errno),
        };

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int fstat(int fd, byte[] buf);

        [DllImport("libc", SetLastError = true)]
        private static extern int __fxstat(int version, int fd, byte[] buf);
    }
}
