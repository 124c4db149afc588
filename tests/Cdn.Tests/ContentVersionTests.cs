/*
 * Checks where the report page gets a release's content version: from the archive that was
 * published for it, and only while that archive is intact. Each case publishes a real release,
 * damages its archive in one way, then reads the folder through ReleaseHealth and looks the
 * release up by its fingerprint. A damaged archive must give no version, and must not make the
 * read fail.
 */
using System.IO.Compression;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report.Page;
using TestSupport;

namespace Cdn.Tests;

/// <summary>The content version the page shows for a row: what its release's own archive declares, or nothing.</summary>
public sealed class ContentVersionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Each case its own content version, so its own fingerprint: a fingerprint's version, once read, is known for good.
    [Theory]
    [InlineData("as published", 3, "3")]
    [InlineData("the archive gone", 4, null)]
    [InlineData("another assembly in the archive", 5, null)]
    [InlineData("an archive of two entries", 6, null)]
    [InlineData("not a zip", 7, null)]
    public void TheVersionIsReadFromTheReleasesOwnArchiveOrNotAtAll(string archive, int version, string? expected)
    {
        var assembly = temp["GameMain.dll"];
        // Stamping the version into the assembly's bytes is what gives each case a fingerprint of
        // its own.
        File.WriteAllBytes(assembly, GameImages.WithContentVersion(File.ReadAllBytes(TestAssemblies.GameMainPath), version));
        var published = ReleasePublisher.Publish(new PublishRequest(assembly, "GameMain", 2, temp["cdn"]));
        var path = published.ArchivePath;
        switch (archive)
        {
            case "the archive gone":
                File.Delete(path);
                break;
            case "another assembly in the archive":
                // Still a well-formed zip with one entry, but its content is not the assembly that
                // was published.
                Rewrite(path, ("GameMain_2.dll.bytes", File.ReadAllBytes(TestAssemblies.SampleHotAssemblyPath)));
                break;
            case "an archive of two entries":
                var entry = ZipFile.OpenRead(path).Entries.Single();
                using (var original = entry.Open())
                {
                    var bytes = new MemoryStream();
                    original.CopyTo(bytes);
                    // The first entry keeps its name and bytes, so the extra entry alone must be
                    // enough for the version to be withheld.
                    Rewrite(path, (entry.FullName, bytes.ToArray()), ("more", [1, 2, 3]));
                }

                break;
            case "not a zip":
                File.WriteAllText(path, "not a zip");
                break;
        }

        var health = ReleaseHealth.Read(temp["cdn"], null, null, "no files", DateTimeOffset.UtcNow);

        // A fingerprint without an entry yields null, which is what the damaged cases expect.
        Assert.Equal(expected, health.ContentVersions.GetValueOrDefault(published.Sha));
    }

    private static void Rewrite(string path, params (string Name, byte[] Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // A zip's directory is written when the ZipArchive is disposed, so the block must end
        // before the buffer is read; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }

        File.WriteAllBytes(path, buffer.ToArray());
    }
}
