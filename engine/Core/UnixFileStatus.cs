// Who owns a path and who may write to it, read without opening it: statx on Linux (one layout on every
// architecture), lstat or stat on macOS.
using System.Runtime.InteropServices;

namespace Salvo.Engine;

/// <summary>What a path is, as far as trusting it goes.</summary>
public enum UnixFileType
{
    Missing,
    File,
    Folder,
    Link,

    /// <summary>A FIFO, a device or a socket.</summary>
    Other,
}

/// <summary>A path's type, permission bits and owner on Linux or macOS.</summary>
public readonly record struct UnixFileStatus(UnixFileType Type, int Mode, uint Owner)
{
    private const int GroupOrOthersWrite = 0b000_010_010;

    /// <summary>Owned by the user the game runs as.</summary>
    public bool OwnedByPlayer => Owner == GetEffectiveUser();

    /// <summary>Owned by the player or by root, who can change anything anyway.</summary>
    public bool OwnedByPlayerOrRoot => Owner == 0 || OwnedByPlayer;

    /// <summary>Its group or everyone may write to it.</summary>
    public bool WritableByOthers => (Mode & GroupOrOthersWrite) != 0;

    /// <summary>Looks at the path; with <paramref name="followLink"/> false, a link is reported as a link.</summary>
    /// <exception cref="IOException">The path could not be looked at for a reason other than not being there.</exception>
    public static UnixFileStatus Of(string path, bool followLink)
    {
        var buffer = new byte[256];
        int result, modeOffset, ownerOffset;
        if (OperatingSystem.IsMacOS())
        {
            result = followLink ? MacStat(path, buffer) : MacLinkStat(path, buffer);
            (modeOffset, ownerOffset) = (MacModeOffset, MacOwnerOffset);
        }
        else
        {
            result = Statx(CurrentFolder, path, followLink ? 0 : NoFollow, TypeModeAndOwner, buffer);
            (modeOffset, ownerOffset) = (StatxModeOffset, StatxOwnerOffset);
        }
        if (result != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error is NoSuchEntry or NotAFolder) return new(UnixFileType.Missing, 0, 0);
            throw new IOException(Marshal.GetPInvokeErrorMessage(error));
        }
        var mode = BitConverter.ToUInt16(buffer, modeOffset);
        var type = (mode & TypeMask) switch
        {
            RegularType => UnixFileType.File,
            FolderType => UnixFileType.Folder,
            LinkType => UnixFileType.Link,
            _ => UnixFileType.Other,
        };
        return new(type, mode & PermissionMask, BitConverter.ToUInt32(buffer, ownerOffset));
    }

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;
    private const int LinkType = 0xA000;
    private const int PermissionMask = 0xFFF;
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    // statx: AT_FDCWD, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_MODE | STATX_UID; stx_uid and stx_mode in struct statx.
    private const int CurrentFolder = -100;
    private const int NoFollow = 0x100;
    private const uint TypeModeAndOwner = 0x1 | 0x2 | 0x8;
    private const int StatxOwnerOffset = 20;
    private const int StatxModeOffset = 28;

    // st_mode and st_uid in macOS's struct stat with 64-bit inodes.
    private const int MacModeOffset = 4;
    private const int MacOwnerOffset = 16;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    // Intel Macs name the 64-bit-inode calls with a suffix; Apple silicon has only those, under the plain names.
    private static int MacStat(string path, byte[] buffer) =>
        RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatX64(path, buffer) : MacStatArm64(path, buffer);

    private static int MacLinkStat(string path, byte[] buffer) =>
        RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacLinkStatX64(path, buffer) : MacLinkStatArm64(path, buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStatX64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStatArm64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true)]
    private static extern int MacLinkStatX64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int MacLinkStatArm64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUser();
}
