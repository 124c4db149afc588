/*
 * Plants a release whose key matches its bytes but which cannot start, then launches the Player
 * twice and expects the packaged game both times. TinyRelease emits the two broken assemblies in
 * memory, so no fixture files are needed. The test then reads the recorded events to check that
 * the failure was reported once on each channel, with the right error text.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;
using QUORVEX.HotUpdate;

namespace Player.Tests;

/// <summary>A stored release that passes its fingerprint check but does not start: the packaged game starts, now and next time.</summary>
public sealed class RollbackTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    private string StoredFile => Path.Combine(player.DataDirectory, "Release_GameMain.dll.bytes");

    private string StoredKey => Path.Combine(player.DataDirectory, "QVHOT_Release_GameMain");

    /// <summary>
    /// The assembly name in the first message and the exception text in the second come from
    /// TinyRelease.Build, so they must change together.
    /// </summary>
    [Theory]
    [InlineData(false, "System.EntryPointNotFoundException: NoEntryRelease has no type GameStartByHotFix.")]
    [InlineData(true, "System.InvalidOperationException: This release refuses to start.")]
    public void ThisLaunchAndTheNextStartThePackagedGameAndTheFailureIsReported(bool entryThrows, string error)
    {
        var stored = HotUpdateManager.Encrypt(TinyRelease.Build(entryThrows), true);
        File.WriteAllBytes(StoredFile, stored);
        // With a matching key the fingerprint check passes, so only starting the release can fail.
        File.WriteAllText(StoredKey, "2|" + HotUpdateManager.GetSHA(stored));

        // The first launch meets the broken release and must remove it; the second finds it gone
        // and starts the packaged game directly.
        for (var launch = 1; launch <= 2; launch++)
        {
            var (exitCode, output, errors) = player.Run("--headless", "--exit-after", "0");
            Assert.True(exitCode == 0, errors);
            Assert.Contains("[Info] GameMain started, content version 2", output);
            Assert.DoesNotContain(output, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
            Assert.False(File.Exists(StoredFile), $"launch {launch}");
        }

        var reports = player.Events().Where(e => e.Event == "gga_game_start_error").ToList();
        // Exactly two reports over two launches, one per channel, so the second launch adds none.
        Assert.Equal(["TGE", "AoDE"], reports.Select(e => e.Channel));
        using var properties = JsonDocument.Parse(reports[0].Properties);
        Assert.Equal("GameMain", properties.RootElement.GetProperty("file").GetString());
        Assert.StartsWith(error, properties.RootElement.GetProperty("error").GetString());
    }
}

/// <summary>Tiny release assemblies made on the spot: one without the entry type, one whose entry method throws.</summary>
file static class TinyRelease
{
    public static byte[] Build(bool entryThrows)
    {
        // This builder can save its assembly to a stream, which is needed here because the release
        // must exist as bytes on disk.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(entryThrows ? "ThrowingRelease" : "NoEntryRelease"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("Release");
        // Abstract and sealed together are how a C# static class looks in metadata. Without the
        // throwing entry, only the type name is wrong, so the lookup fails at the type and not at
        // the method.
        var type = module.DefineType(entryThrows ? "GameStartByHotFix" : "SomethingElse", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var method = type.DefineMethod("GameStartByHotFixMethod", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = method.GetILGenerator();
        if (entryThrows)
        {
            il.Emit(OpCodes.Ldstr, "This release refuses to start.");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        }
        else
        {
            il.Emit(OpCodes.Ret);
        }

        // The type has to be created before the assembly is saved.
        type.CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        return image.ToArray();
    }
}
