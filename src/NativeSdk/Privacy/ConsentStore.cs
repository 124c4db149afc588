using System.Text.Json;
using Engine;

namespace NativeSdk.Privacy;

/// <summary>
/// The consent string the dialog stored, with the time of the first answer, in "tcf-consent.json" in private
/// storage. Until the player answers on this device the profile's string stands; a damaged file counts as none.
/// </summary>
internal sealed class ConsentStore(DeviceProfile profile)
{
    public const string FileName = "tcf-consent.json";

    private string Path => System.IO.Path.Combine(profile.StorageDirectory, FileName);

    public string? TcString => Load()?.TcString ?? profile.TcfString;

    /// <summary>When the player first answered; none before that.</summary>
    public DateTimeOffset? Created => Load()?.Created;

    public void Save(string tcString, DateTimeOffset created) =>
        SafeFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(new StoredConsent(tcString, created)));

    private StoredConsent? Load()
    {
        try
        {
            return PlainFile.Exists(Path) ? JsonSerializer.Deserialize<StoredConsent>(File.ReadAllBytes(Path)) : null;
        }
        catch (JsonException e)
        {
            Log.Warning($"NativeSdk: {Path} is damaged ({e.Message}); the player is taken not to have answered.");
            return null;
        }
    }

    private sealed record StoredConsent(string TcString, DateTimeOffset Created);
}
