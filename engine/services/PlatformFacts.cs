using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvex.Engine.Services;

/// <summary>Facts about the machine the game runs on, for debug overlays.</summary>
public interface IPlatformFacts
{
    /// <summary>Bytes of memory the system could give to programs now without swapping.</summary>
    long AvailableMemoryBytes { get; }
}

/// <summary>
/// Asks the operating system: MemAvailable from /proc/meminfo on Linux, the memory status on Windows;
/// elsewhere the memory the runtime sees as available minus what this process uses.
/// </summary>
public sealed partial class SystemPlatformFacts : IPlatformFacts
{
    public long AvailableMemoryBytes
    {
        get
        {
            if (OperatingSystem.IsLinux() && TryReadMemInfo(out var linux))
            {
                return linux;
            }
            if (OperatingSystem.IsWindows() && TryReadWindows(out var windows))
            {
                return windows;
            }
            var info = GC.GetGCMemoryInfo();
            return Math.Max(0, info.TotalAvailableMemoryBytes - Environment.WorkingSet);
        }
    }

    private static bool TryReadMemInfo(out long bytes)
    {
        bytes = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                {
                    continue;
                }
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kib))
                {
                    bytes = kib * 1024;
                    return true;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }

    private static bool TryReadWindows(out long bytes)
    {
        var status = new MemoryStatus { Length = (uint)Marshal.SizeOf<MemoryStatus>() };
        if (GlobalMemoryStatusEx(ref status))
        {
            bytes = (long)Math.Min(status.AvailablePhysical, long.MaxValue);
            return true;
        }
        bytes = 0;
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MemoryStatus
    {
        public uint Length;
        public uint MemoryLoad;
        public ulong TotalPhysical;
        public ulong AvailablePhysical;
        public ulong TotalPageFile;
        public ulong AvailablePageFile;
        public ulong TotalVirtual;
        public ulong AvailableVirtual;
        public ulong AvailableExtendedVirtual;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GlobalMemoryStatusEx(ref MemoryStatus buffer);
}

/// <summary>Platform facts through the engine's <see cref="IPlatformFacts"/> backend (the system's by default).</summary>
public static class Platform
{
    private const long BytesPerMebibyte = 1024 * 1024;

    public static IPlatformFacts Facts => Engine.Current.Backends.GetOrAdd<IPlatformFacts>(static () => new SystemPlatformFacts());

    public static long AvailableMemoryBytes => Facts.AvailableMemoryBytes;

    /// <summary>Available memory in whole mebibytes, rounded down.</summary>
    public static long AvailableMemoryMebibytes => AvailableMemoryBytes / BytesPerMebibyte;
}
