using System.Runtime.InteropServices;

namespace Beatfield.Platform;

internal enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A device, a pipe or a socket.</summary>
    Other,
}

/// <summary>What a path is, following symbolic links. .NET names no file type beyond folders, so on Unix
/// this asks the runtime's own native layer (the one its file APIs use, present in every runtime).</summary>
internal static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                // the runtime's portable status record: flags, then the mode, then more we do not read
                var status = new byte[256];
                if (Stat(path, status) != 0) return FileKind.Missing;
                return (BitConverter.ToInt32(status, 4) & TypeMask) switch
                {
                    RegularType => FileKind.Regular,
                    DirectoryType => FileKind.Directory,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
