using Engine;
using MyCloudSync;
using Numbrook.Model;

namespace Numbrook.Play;

/// <summary>Keeps the game in the player's data store, so the next launch goes on where this one stopped.</summary>
internal sealed class GameStore
{
    public const string Key = "Numbrook.Game";

    private readonly UserFileData? data;

    private GameStore(UserFileData? data) => this.data = data;

    /// <summary>The device's store; without one the game is played but not kept, and the player is told once.</summary>
    public static GameStore Open() =>
        new(DeviceCalls.Try<UserFileData?>("keeping the game between launches", UserFileData.GetInstance, null));

    /// <summary>
    /// The saved game, or a new one when nothing was saved or what was saved is not a game (one warning; a best
    /// score that can still be read is kept).
    /// </summary>
    public GameState Load(Random random, out bool restored)
    {
        restored = false;
        if (data?.GetStringForKey(Key, null) is not { } text)
        {
            return Game.Fresh(0, random);
        }

        if (SavedGame.TryRead(text, out var state, out var problem))
        {
            restored = true;
            return state!;
        }

        Log.Warning($"Numbrook: the saved game could not be read ({problem}); a new game starts.");
        return Game.Fresh(SavedGame.BestOf(text), random);
    }

    public void Save(GameState state) => data?.SetStringForKey(Key, SavedGame.Write(state));

    /// <summary>Writes what the background saver has not written yet.</summary>
    public void Flush() => data?.SaveNow();
}
