using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>The pipeline's settings, its assembly lists, and the white-list, country and percentage rules.</summary>
public static class HotUpdateInfo
{
    public const string PercentSaveKey = "HotUpdatePercent";

    /// <summary>The roll-out table's file name the shell is built with; publishers name their tables so.</summary>
    public const string BuiltInConfigUrl = "NB_HotUpdateConfig2_android.csv";

    public static bool isLocalDebug;
    public static int ConfigDownloadMode;
    public static HashSet<string>? whiteDeviceList;
    public static string ConfigUrl;
    public static string LocalConfigUrl;
    public static Dictionary<string, (int version, int percent)>? percentDictionary;

    /// <summary>The hot-update CDN's HTTPS origin; the roll-out table lives under its "/hotfix" path.</summary>
    public static string CdnBaseUrl;

    /// <summary>The 16 characters that scramble every packaged, served and stored assembly file; the build's key by default.</summary>
    public static string DllEncryptKey;

    /// <summary>The tester devices' identifiers.</summary>
    public static string[] WhiteListEntries;

    /// <summary>
    /// The publisher's public keys (one or more SubjectPublicKeyInfo PEM blocks) that roll-out tables must be
    /// signed with, each with its metadata; none: tables are taken unsigned.
    /// </summary>
    public static string? TablePublicKey;

    /// <summary>Size bounds of what the table fetch reads; a file past its bound fails the fetch unread.</summary>
    public static long MaxTableBytes;
    public static long MaxTableSignatureBytes;
    public static long MaxTableMetadataBytes;
    public static long MaxConfigServiceAnswerBytes;

    /// <summary>The wall clock that table expiry is judged by.</summary>
    public static Func<DateTimeOffset> Clock;

    private static readonly string BuildDllEncryptKey = typeof(HotUpdateInfo).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "HotUpdateDllKey").Value!;

    private const string ToolingDataFolder = "HotUpdateData";
    private const string StrippedAotFolder = "StrippedAotAssemblies";

    static HotUpdateInfo() => Reset();

    public static string GetConfigUrl() => isLocalDebug ? LocalConfigUrl : ConfigUrl;

    /// <summary>
    /// A table's Url cell as an address: a relative one is taken from where the table is fetched. An empty
    /// cell stays empty, so the download service fails it instead of fetching the table itself.
    /// </summary>
    public static string ResolveReleaseUrl(string url) =>
        url.Length > 0 && Uri.TryCreate(GetNormalDownloadConfigUrl(), UriKind.Absolute, out var table) && Uri.TryCreate(table, url, out var resolved)
            ? resolved.AbsoluteUri
            : url;

    /// <summary>The table's path in the published folder, as its metadata names it: the developer table lies at the root.</summary>
    public static string GetPublishedTablePath() => isLocalDebug ? ConfigUrl : "hotfix/" + ConfigUrl;

    public static string GetNormalDownloadConfigUrl() =>
        isLocalDebug ? LocalConfigUrl : CdnBaseUrl.TrimEnd('/') + "/hotfix" + "/" + ConfigUrl;

    public static bool CheckWhiteList()
    {
        var deviceId = HotUpdateManager.getDeviceID();
        if (whiteDeviceList is null)
        {
            GetWhiteList();
        }

        return deviceId is not null && whiteDeviceList!.Contains(deviceId);
    }

    public static bool CheckCountry(string? countryCodes)
    {
        if (string.IsNullOrEmpty(countryCodes) || countryCodes.Contains("ALL", StringComparison.Ordinal))
        {
            return true;
        }

        var pieces = countryCodes.Split('#', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            return true;
        }

        return new HashSet<string>(pieces, StringComparer.Ordinal).Contains(DeviceRegion());
    }

    public static bool CheckPercent(string dllName, int version, int aimPercent)
    {
        if (percentDictionary is null)
        {
            InitPercentDictionary();
            LoadPercentDictionary();
        }

        if (!percentDictionary!.TryGetValue(dllName, out var entry) || entry.version != version)
        {
            entry = (version, Random.Shared.Next(0, 100));
            percentDictionary[dllName] = entry;
            SavePercentDictionary();
        }

        Log.Info("HotUpdate percent is : " + entry.percent.ToString(CultureInfo.InvariantCulture));
        return entry.percent < aimPercent;
    }

    public static List<DllVersion> GetUpdateDllsInfo() => [new DllVersion("GameMain", 2, null)];

    /// <summary>Platform assemblies whose generic code the hot-update assemblies may use, in load order.</summary>
    public static List<string> GetAotMetaDataDllsInfo() =>
        ["mscorlib.dll", "System.dll", "System.Core.dll", "Engine.dll", "System.Text.Json.dll"];

    public static string GetPlatform() => "Android";

    public static string GetDataRootPath() =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Application.DataPath)) + "/" + ToolingDataFolder;

    public static string GetAOTPath() => GetDataRootPath() + "/" + StrippedAotFolder + "/" + GetPlatform() + "/";

    public static string GetDllPath() => GetDataRootPath() + "/HotUpdateDlls/" + GetPlatform() + "/";

    /// <summary>Back to the built-in settings, with no white list or draws read yet.</summary>
    [MemberNotNull(nameof(ConfigUrl), nameof(LocalConfigUrl), nameof(CdnBaseUrl), nameof(DllEncryptKey), nameof(WhiteListEntries), nameof(Clock))]
    internal static void Reset()
    {
        isLocalDebug = false;
        ConfigDownloadMode = 1;
        whiteDeviceList = null;
        ConfigUrl = BuiltInConfigUrl;
        LocalConfigUrl = "http://127.0.0.1:8090/" + BuiltInConfigUrl;
        percentDictionary = null;
        CdnBaseUrl = "https://cdn.numbrook.example";
        DllEncryptKey = BuildDllEncryptKey;
        TablePublicKey = null;
        MaxTableBytes = 4L << 20;
        MaxTableSignatureBytes = 64L << 10;
        MaxTableMetadataBytes = 1L << 20;
        MaxConfigServiceAnswerBytes = 16L << 20;
        Clock = () => DateTimeOffset.UtcNow;
        WhiteListEntries =
        [
            "numbrooktst",
            "0f8fad5b-d9cb-469f-a165-70867728950e",
            "7c9e6679-7425-40de-944b-e07fc1f90ae7",
            "16fd2706-8baf-433b-82eb-8c7fada847da",
            "886313e1-3b8a-5372-9b90-0c9aee199e5d",
            "a8098c1a-f86e-11da-bd1a-00112444be1e",
            "6ba7b810-9dad-11d1-80b4-00c04fd430c8",
            "6ba7b811-9dad-11d1-80b4-00c04fd430c8",
            "e902893a-9d22-3c7e-a7b8-d6e313b71d9f",
            "74738ff5-5367-5958-9aee-98fffdcd1876",
            "c232ab00-9414-11ec-b3c8-9f6bdeced846",
            "3F2504E0-4F89-41D3-9A0C-0305E82C3301",
        ];
    }

    private static void GetWhiteList() => whiteDeviceList = new HashSet<string>(WhiteListEntries, StringComparer.Ordinal);

    private static void InitPercentDictionary() => percentDictionary = [];

    private static void LoadPercentDictionary()
    {
        var text = StoredSettings.GetString(PercentSaveKey, string.Empty);
        if (text.Length == 0)
        {
            return;
        }

        foreach (var piece in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('&', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3)
            {
                continue;
            }

            try
            {
                var entry = (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
                percentDictionary!.Add(parts[0], entry);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Log.Error("HotUpdatePercent load failed:" + e);
            }
        }
    }

    private static void SavePercentDictionary()
    {
        if (percentDictionary is null)
        {
            return;
        }

        var text = new StringBuilder();
        foreach (var (name, entry) in percentDictionary)
        {
            text.Append(name).Append('&').Append(entry.version.ToString(CultureInfo.InvariantCulture))
                .Append('&').Append(entry.percent.ToString(CultureInfo.InvariantCulture)).Append('|');
        }

        StoredSettings.SetString(PercentSaveKey, text.ToString());
    }

    private static string DeviceRegion()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.IsNeutralCulture || culture.Name.Length == 0)
        {
            // No region to test against: such a device matches no listed country.
            return string.Empty;
        }

        return new RegionInfo(culture.Name).TwoLetterISORegionName.ToUpperInvariant();
    }
}
