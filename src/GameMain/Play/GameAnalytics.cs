using QUORVEX.HotUpdate;
using QUORVEX.Tools.Wrapper;

namespace Numbrook.Play;

/// <summary>The game's analytics events, sent through the native SDK's analytics channel.</summary>
internal static class GameAnalytics
{
    public const string GameStart = "numbrook_game_start";
    public const string GameMoves = "numbrook_game_moves";
    public const string GameOver = "numbrook_game_over";

    public static void Started(string contentVersion, bool restored) =>
        Send(GameStart, ["content_version", "restored"], [contentVersion, restored]);

    /// <summary>A game ended, by a new game or because no move was left: how many moves it took.</summary>
    public static void Ended(int moves, int score) => Send(GameMoves, ["moves", "score"], [moves, score]);

    public static void Over(int score, int largestTile) => Send(GameOver, ["score", "largest_tile"], [score, largestTile]);

    private static void Send(string name, string[] keys, object?[] values) =>
        DeviceCalls.Try("analytics", () => QVSDK.TGAEvent(name, HotStringToJson.ToJson(keys, values, true)));
}
