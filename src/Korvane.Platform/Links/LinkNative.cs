using System.Runtime.InteropServices;

namespace Korvane.Platform.Links;

/// <summary>The few calls of the C library the link socket needs: who we are, and who owns a file.</summary>
internal static partial class LinkNative
{
    private const int AtCurrentFolder = -100;
    private const int AtNoFollow = 0x100;
    private const uint StatxMode = 0x2;
    private const uint StatxUid = 0x8;
    private const int StatusBytes = 256;

    // statx has one layout on every architecture.
    private const int UidOffset = 20;
    private const int ModeOffset = 28;

    /// <summary>The effective user id of this process.</summary>
    public static uint UserId() => GetEffectiveUserId();

    /// <summary>The owner and the mode bits of what <paramref name="path"/> names, links not followed; null when nothing is there.</summary>
    public static (uint Owner, int Mode)? Owner(string path)
    {
        var status = new byte[StatusBytes];
        if (Statx(AtCurrentFolder, path, AtNoFollow, StatxMode | StatxUid, status) != 0)
        {
            return null;
        }

        return (BitConverter.ToUInt32(status, UidOffset), BitConverter.ToUInt16(status, ModeOffset));
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] status);
}
