using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace NativeSdk.Device;

/// <summary>Facts the operating system knows: network, memory, disk, locale, clock, the application's version.</summary>
internal sealed class DeviceFacts(DeviceProfile profile)
{
    // The consent region: the European Economic Area, the United Kingdom and Switzerland.
    private static readonly HashSet<string> GdprCountries = new(
        ["AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL",
         "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH"],
        StringComparer.OrdinalIgnoreCase);

    private static readonly Version AppVersion = Assembly.GetEntryAssembly()?.GetName().Version ?? new Version(1, 0, 0);

    public bool NetworkConnected => profile.NetworkConnected ?? NetworkInterface.GetIsNetworkAvailable();

    public static string VersionName => $"{AppVersion.Major}.{AppVersion.Minor}.{Math.Max(0, AppVersion.Build)}";

    /// <summary>The version as one number: major, minor and build in two digits each.</summary>
    public static int VersionCode => (AppVersion.Major * 10_000) + (AppVersion.Minor * 100) + Math.Max(0, AppVersion.Build);

    /// <summary>The device's language, as the two-letter code of the host's culture.</summary>
    public static string Language => CultureInfo.CurrentCulture.TwoLetterISOLanguageName;

    /// <summary>The full locale name, such as en-GB.</summary>
    public static string Locale => CultureInfo.CurrentCulture.Name;

    /// <summary>The two-letter country of the host's culture; the empty text for a culture without one.</summary>
    public static string Country
    {
        get
        {
            try
            {
                return new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                return string.Empty;
            }
        }
    }

    public static bool InGdprRegion => GdprCountries.Contains(Country);

    public static long UtcSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Bytes of memory available to start new programs.</summary>
    public static long AvailableMemory()
    {
        if (File.Exists("/proc/meminfo"))
        {
            var line = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemAvailable:", StringComparison.Ordinal));
            if (line is not null && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture, out var kilobytes))
            {
                return kilobytes * 1024;
            }
        }

        var memory = GC.GetGCMemoryInfo();
        return Math.Max(0, memory.TotalAvailableMemoryBytes - memory.MemoryLoadBytes);
    }

    /// <summary>Free bytes on the disk that holds private storage.</summary>
    public long AvailableDisk()
    {
        var storage = Path.GetFullPath(profile.StorageDirectory);
        var drive = DriveInfo.GetDrives()
            .Where(d => d.IsReady && storage.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
            .MaxBy(d => d.RootDirectory.FullName.Length);
        return drive?.AvailableFreeSpace ?? 0;
    }
}
