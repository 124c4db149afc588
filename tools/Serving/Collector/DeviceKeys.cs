using System.Text;
using System.Text.Json;

namespace Numbrook.Serving.Collector;

/// <summary>
/// Which public key each device id is bound to: the first that enrolled it, for good. Kept in the folder
/// "device-keys" beside the day files, one record {"device":"id","publicKey":"Base64 SPKI"} per device (see
/// <see cref="BucketFiles"/>), on the disk before its enrolment is answered; a bounded number of keys stay in memory.
/// </summary>
internal sealed class DeviceKeys
{
    public const string FolderName = "device-keys";

    private readonly BucketFiles buckets;
    private readonly int maxInMemory;
    private readonly Dictionary<string, Bound?> known = new(StringComparer.Ordinal);
    private readonly object enrolling = new();

    public DeviceKeys(string folder, int maxInMemory)
    {
        var path = Path.Combine(folder, FolderName);
        buckets = BucketFiles.Open(path, compact: null)
            ?? (Directory.Exists(path) ? throw new IOException($"The device keys in {path} have lost their salt file and cannot be looked up; move the folder out for the devices to enrol again.")
            : BucketFiles.Create(path, compact: null));
        buckets.CutTornEnds();
        this.maxInMemory = maxInMemory;
    }

    public enum Enrolment
    {
        New,
        Known,
        BoundToAnother,
        Capped,
    }

    /// <summary>The device's key; none when no key is bound to it.</summary>
    public Bound? Find(string device)
    {
        lock (known)
        {
            if (known.TryGetValue(device, out var cached))
            {
                return cached;
            }
        }

        Bound? found = null;
        var name = Encoding.UTF8.GetBytes(device);
        foreach (var line in buckets.Read(buckets.BucketOf(device)))
        {
            if (found is null && line.AsSpan().IndexOf(name) >= 0 && Read(line) is { } record && record.Device == device)
            {
                found = new Bound(record.PublicKey);
            }
        }

        lock (known)
        {
            // Past the bound, memory starts again empty: what it held is on the disk.
            if (known.Count >= maxInMemory)
            {
                known.Clear();
            }

            known[device] = found;
        }

        return found;
    }

    /// <summary>Binds <paramref name="publicKey"/> to a device no key is bound to yet, when <paramref name="admit"/> lets a new device in.</summary>
    public Enrolment Enrol(string device, byte[] publicKey, Func<bool> admit)
    {
        lock (enrolling)
        {
            if (Find(device) is { } bound)
            {
                return bound.PublicKey.AsSpan().SequenceEqual(publicKey) ? Enrolment.Known : Enrolment.BoundToAnother;
            }

            if (!admit())
            {
                return Enrolment.Capped;
            }

            using var line = new MemoryStream();
            using (var writer = new Utf8JsonWriter(line))
            {
                writer.WriteStartObject();
                writer.WriteString("device", device);
                writer.WriteBase64String("publicKey", publicKey);
                writer.WriteEndObject();
            }

            line.WriteByte((byte)'\n');
            buckets.Append(buckets.BucketOf(device), line.ToArray(), durable: true);
            lock (known)
            {
                known[device] = new Bound(publicKey);
            }

            return Enrolment.New;
        }
    }

    private static (string Device, byte[] PublicKey)? Read(byte[] line)
    {
        try
        {
            using var json = JsonDocument.Parse(line);
            return (json.RootElement.GetProperty("device").GetString()!, json.RootElement.GetProperty("publicKey").GetBytesFromBase64());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A damaged record binds nothing: its device enrols again.
            return null;
        }
    }

    /// <summary>A bound key, and its key object made once, when first needed.</summary>
    internal sealed class Bound(byte[] publicKey)
    {
        private readonly Lazy<System.Security.Cryptography.ECDsa> key = new(() => BatchSignature.Key(publicKey));

        public byte[] PublicKey { get; } = publicKey;

        public System.Security.Cryptography.ECDsa Key => key.Value;
    }
}
