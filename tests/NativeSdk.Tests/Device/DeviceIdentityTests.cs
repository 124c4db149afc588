/*
 * Checks that DeviceIdentity settles on one id for each storage folder and keeps it in the file
 * device-id. One test lets many readers race for a missing file, the other makes the file
 * impossible to write. Both use several DeviceIdentity objects on one folder, so agreement cannot
 * come from a field of one object.
 */
namespace NativeSdk.Tests.Device;

/// <summary>The device id made once per storage, also when readers in one process ask for it at the same moment.</summary>
public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string storage = Directory.CreateTempSubdirectory("device-id-").FullName;

    public void Dispose() => Directory.Delete(storage, recursive: true);

    [Fact]
    public void ReadersThatFindNoIdAtOnceAllGetTheOneThatWasKept()
    {
        var profile = new DeviceProfile { StorageDirectory = storage };
        // The barrier opens only when 16 workers wait at once, so the query below needs a parallel
        // degree of 16. With fewer, they would wait forever.
        using var start = new Barrier(16);

        var ids = Enumerable.Range(0, 16).AsParallel().WithDegreeOfParallelism(16)
            .Select(_ =>
            {
                var identity = new DeviceIdentity(profile);
                start.SignalAndWait();
                return identity.Get();
            })
            .ToArray();

        var kept = File.ReadAllText(Path.Combine(storage, "device-id"));
        Assert.All(ids, id => Assert.Equal(kept, id));
        // No temporary or second file may remain from the readers that lost the race.
        Assert.Equal(["device-id"], Directory.GetFiles(storage).Select(Path.GetFileName));
    }

    [Fact]
    public void AnIdThatCannotBeKeptIsOneWarningAndTheSameIdForTheWholeRun()
    {
        // A folder that already has the file's name makes it impossible to write the id there.
        Directory.CreateDirectory(Path.Combine(storage, "device-id"));
        var profile = new DeviceProfile { StorageDirectory = storage };
        using var log = new TestSupport.LogCapture();

        var first = new DeviceIdentity(profile).Get();

        Assert.Equal(first, new DeviceIdentity(profile).Get());
        Assert.True(Guid.TryParse(first, out _));
        // Two objects asked for the id, yet only one warning may appear.
        Assert.Single(log.Messages(Engine.LogType.Warning), m => m.StartsWith("Device: the device id cannot be kept in ", StringComparison.Ordinal));
    }
}
