/*
 * Plays Game directly from a given state and checks how Play, Undo and Restart replace it. The
 * numbers passed to GameState are score, best and moves, in that order. Play returns the slide as
 * it was before the new tile, or null if nothing moved, and hands out the new tile's cell. Seeded
 * Random objects make the runs repeatable, yet the assertions hold for either new tile, 2 or 4.
 */
using Numbrook.Model;

namespace GameMain.Tests.Model;

public sealed class GameTests
{
    [Fact]
    public void AMoveAddsOneTileCountsItselfAndScoresItsMerges()
    {
        var before = new GameState(Boards.Parse("2 2 . .|. . . .|. . . .|. . . ."), 10, 10, 3);
        var game = new Game(before, new Random(7));

        var move = game.Play(Direction.Left, out var spawned);

        Assert.NotNull(move);
        // The move's board is taken before the new tile appears, so that cell is still empty there
        // and filled only in the game's state.
        Assert.Equal(0, move.Board[spawned]);
        Assert.Contains(game.State.Board[spawned], new[] { 2, 4 });
        // The two 2s become one 4, and the new tile makes two. The merge adds 4 to the score of
        // 10, which also lifts the best to 14.
        Assert.Equal(2, game.State.Board.Cells.Count(v => v != 0));
        Assert.Equal(14, game.State.Score);
        Assert.Equal(14, game.State.Best);
        Assert.Equal(4, game.State.Moves);
    }

    [Fact]
    public void AMoveThatChangesNothingAddsNoTileAndIsNotCounted()
    {
        var before = new GameState(Boards.Parse("2 4 . .|. . . .|. . . .|. . . ."), 6, 20, 5);
        var game = new Game(before, new Random(7));

        Assert.Null(game.Play(Direction.Left, out var spawned));

        Assert.Equal(-1, spawned);
        // The very same state object stays in place, not an equal copy.
        Assert.Same(before, game.State);
        Assert.False(game.CanUndo);
    }

    [Fact]
    public void UndoTakesBackOneMoveAndKeepsTheBestScore()
    {
        var before = new GameState(Boards.Parse("8 8 . .|. . . .|. . . .|. . . ."), 0, 0, 0);
        var game = new Game(before, new Random(1));
        game.Play(Direction.Left, out _);

        Assert.True(game.Undo());

        // Board, score and moves go back, while the best keeps the 16 earned by the move taken
        // back.
        Assert.Equal(before with { Best = 16 }, game.State);
        Assert.False(game.CanUndo);
        Assert.False(game.Undo());
    }

    [Fact]
    public void ANewGameHasTwoSmallTilesAndKeepsTheBestScore()
    {
        // A full board with no equal neighbours, so the game is over before any move.
        var game = new Game(new GameState(Boards.Parse("2 4 2 4|4 2 4 2|2 4 2 4|4 2 4 2"), 300, 500, 90), new Random(3));
        Assert.True(game.State.IsOver);

        game.Restart();

        Assert.Equal(2, game.State.Board.Cells.Count(v => v != 0));
        Assert.All(game.State.Board.Cells.Where(v => v != 0), v => Assert.Contains(v, new[] { 2, 4 }));
        Assert.Equal((0, 500, 0), (game.State.Score, game.State.Best, game.State.Moves));
        Assert.False(game.State.IsOver);
    }

    [Fact]
    public void ScoreAndMovesStopAtTheLargestCountInsteadOfTurningNegative()
    {
        // The merge is worth 64 where only 8 fit below int.MaxValue; plain int addition would wrap
        // to a negative score.
        var game = new Game(new GameState(Boards.Parse("32 32 . .|. . . .|. . . .|. . . ."), int.MaxValue - 8, int.MaxValue - 8, int.MaxValue), new Random(5));

        game.Play(Direction.Left, out _);

        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (game.State.Score, game.State.Best, game.State.Moves));
    }
}
