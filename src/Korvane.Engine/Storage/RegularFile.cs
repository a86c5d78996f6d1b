using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Korvane.Engine;

/// <summary>
/// Reading a file that came from outside: only a regular file (links followed) of at most a given
/// size. A named pipe, a device such as /dev/zero, a socket or a folder is refused with a
/// <see cref="FileRefusedException"/> before a byte is read, and never waited on: the file is
/// opened without blocking and its kind is asked of the opened file, so nothing can be swapped in
/// between the check and the read.
/// </summary>
public static partial class RegularFile
{
    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var bytes = new byte[stream.Length];
        var filled = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);

        // A file that grew while it was read is cut at the size it had when opened; one that shrank is short.
        return filled == bytes.Length ? bytes : bytes[..filled];
    }

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> for reading.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var stream = OperatingSystem.IsLinux() ? OpenWithoutBlocking(path) : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            if (stream.Length > maxBytes)
            {
                throw new FileRefusedException(path, $"has {stream.Length:N0} bytes, more than the {maxBytes:N0} allowed");
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> names a regular file (links followed).</summary>
    public static bool Exists(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>
    /// What <paramref name="path"/> names, links followed unless <paramref name="followLinks"/> is
    /// false (then a link is <see cref="FileKind.SymbolicLink"/>); <see cref="FileKind.None"/> when
    /// nothing is there.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path))
        {
            return FileKind.None;
        }

        if (!OperatingSystem.IsLinux())
        {
            return !followLinks && new FileInfo(path).LinkTarget is not null ? FileKind.SymbolicLink
                : File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.None;
        }

        var status = new byte[Native.StatusBytes];
        var flags = followLinks ? 0 : Native.AtNoFollow;
        return Native.Statx(Native.AtCurrentFolder, path, flags, Native.StatxType, status) == 0 ? Native.Kind(status) : FileKind.None;
    }

    /// <summary>"a named pipe", "a character device" and the like, for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.None => "nothing",
        _ => "not a regular file",
    };

    private static FileStream OpenWithoutBlocking(string path)
    {
        // O_NONBLOCK: opening a named pipe would otherwise wait for a writer for ever.
        var descriptor = Native.Open(path, Native.ReadOnly | Native.NonBlocking | Native.CloseOnExec);
        if (descriptor < 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            var status = new byte[Native.StatusBytes];
            if (Native.Statx(descriptor, string.Empty, Native.AtEmptyPath, Native.StatxType | Native.StatxSizeField, status) != 0)
            {
                throw Failure(path, Marshal.GetLastPInvokeError());
            }

            var kind = Native.Kind(status);
            if (kind != FileKind.Regular)
            {
                throw new FileRefusedException(path, $"is {Describe(kind)}, not a regular file");
            }

            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException Failure(string path, int error)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            Native.NoEntry => new FileNotFoundException(message, path),
            Native.NotAFolder => new DirectoryNotFoundException(message),
            _ => new IOException(message),
        };
    }

    /// <summary>The few calls of the C library that say what kind of file an open file is (statx has one layout on every architecture).</summary>
    private static partial class Native
    {
        public const int ReadOnly = 0;
        public const int NonBlocking = 0x800;
        public const int CloseOnExec = 0x80000;
        public const int AtCurrentFolder = -100;
        public const int AtEmptyPath = 0x1000;
        public const int AtNoFollow = 0x100;
        public const uint StatxType = 0x1;
        public const uint StatxSizeField = 0x200;
        public const int StatusBytes = 256;
        public const int NoEntry = 2;
        public const int NotAFolder = 20;

        private const int ModeOffset = 28;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] status);

        public static FileKind Kind(byte[] status) => (BitConverter.ToUInt16(status, ModeOffset) & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.NamedPipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }
}
