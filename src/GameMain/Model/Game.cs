namespace Numbrook.Model;

/// <summary>A game in play: moves with the tile that appears after each, a new game, and one step back.</summary>
public sealed class Game(GameState state, Random random)
{
    private GameState? beforeLastMove;

    public GameState State { get; private set; } = state;

    /// <summary>The last move can be taken back: one was made since the game began or was last taken back.</summary>
    public bool CanUndo => beforeLastMove is not null;

    /// <summary>A board with two tiles, the best score kept.</summary>
    public static GameState Fresh(int best, Random random)
    {
        var board = Board.Empty.Spawn(random, out _).Spawn(random, out _);
        return new GameState(board, 0, best, 0);
    }

    public void Restart()
    {
        State = Fresh(State.Best, random);
        beforeLastMove = null;
    }

    /// <summary>Plays a move; null when it changes nothing. <paramref name="spawned"/> is the cell of the new tile.</summary>
    public MoveResult? Play(Direction direction, out int spawned)
    {
        spawned = -1;
        var result = State.Board.Move(direction);
        if (!result.Changed)
        {
            return null;
        }

        beforeLastMove = State;
        var score = Saturated(State.Score + (long)result.Points);
        var board = result.Board.Spawn(random, out spawned);
        State = new GameState(board, score, Math.Max(State.Best, score), Saturated(State.Moves + 1L));
        return result;
    }

    // Counts stop at the largest number a save holds rather than turn negative.
    private static int Saturated(long count) => (int)Math.Min(int.MaxValue, count);

    /// <summary>Goes back to the board and score before the last move; the best score stays.</summary>
    public bool Undo()
    {
        if (beforeLastMove is not { } before)
        {
            return false;
        }

        State = before with { Best = State.Best };
        beforeLastMove = null;
        return true;
    }
}
