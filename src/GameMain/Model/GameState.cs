namespace Numbrook.Model;

/// <summary>Everything a game is: the board, its score, the moves made so far, and the best score of every game.</summary>
public sealed record GameState(Board Board, int Score, int Best, int Moves)
{
    public bool IsOver => !Board.CanMove;
}
