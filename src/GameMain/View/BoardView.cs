/*
 * Draws a board with two pools of tiles: one resting tile per cell, and sliding tiles used only
 * while a move runs. Build must come first, since it fills both pools. Show sets a still board;
 * Slide starts a move, which OnUpdate advances until Arrive swaps the sliding tiles for resting
 * ones. Pops and growth are tweens on resting tiles, which OnUpdate also advances and drops when
 * done.
 */
using Engine;
using Engine.UI;
using Numbrook.Model;

namespace Numbrook.View;

/// <summary>
/// Draws the board: the empty cells, the tiles at rest, and a move as it happens (tiles slide, merged tiles
/// pop, a new tile grows in its cell).
/// </summary>
internal sealed class BoardView : Component
{
    public const float SlideSeconds = 0.1f;
    private const float PopSeconds = 0.12f;

    private readonly TileView[] resting = new TileView[Board.CellCount];
    private readonly TileView[] sliding = new TileView[Board.CellCount];
    private readonly List<Tween> tweens = [];
    /// <summary>
    /// The move under way, or null when nothing slides.
    /// </summary>
    private MoveResult? slide;
    private float slideTime;

    public void Build(string contentVersion)
    {
        Widgets.Panel(SceneObject, "Back", BoardLayout.Area, Palette.BoardBack, 12);
        for (var cell = 0; cell < Board.CellCount; cell++)
        {
            Widgets.Panel(SceneObject, "Cell" + cell, BoardLayout.Cell(cell), Palette.EmptyCell, 8);
        }

        for (var i = 0; i < Board.CellCount; i++)
        {
            resting[i] = new TileView(SceneObject, "Tile" + i, contentVersion);
        }

        for (var i = 0; i < Board.CellCount; i++)
        {
            sliding[i] = new TileView(SceneObject, "Moving" + i, contentVersion);
        }
    }

    /// <summary>Shows the board at rest, ending whatever was under way.</summary>
    public void Show(Board board)
    {
        // Without dropping the move, OnUpdate would later call Arrive and paint its result over
        // this board. Old tweens go too, or they would keep rescaling tiles that should be still.
        slide = null;
        tweens.Clear();
        foreach (var tile in sliding)
        {
            tile.Hide();
        }

        for (var cell = 0; cell < Board.CellCount; cell++)
        {
            ShowResting(cell, board[cell]);
        }
    }

    /// <summary>Slides the tiles of <paramref name="before"/> where the move takes them; the merged tiles pop when they arrive.</summary>
    public void Slide(Board before, MoveResult move)
    {
        // Hides all resting tiles, which also sets their values to 0; Arrive relies on that to
        // recognise a tile added during the slide.
        Show(Board.Empty);
        for (var i = 0; i < move.Tiles.Count; i++)
        {
            var tile = move.Tiles[i];
            // Sliding tile i belongs to move.Tiles[i] until arrival, and it carries the number
            // from before the move, so a merged value is first seen when the tiles arrive.
            sliding[i].Show(before[tile.From], BoardLayout.Cell(tile.From));
        }

        slide = move;
        slideTime = 0;
    }

    /// <summary>A new tile grows in its cell.</summary>
    public void Appear(int cell, int value)
    {
        ShowResting(cell, value);
        tweens.Add(new Tween(resting[cell], cell, 0.2f, 1f, PopSeconds));
        // ShowResting has just placed the tile at full size; shrinking it now keeps it from being
        // drawn that way before the first update of its tween.
        resting[cell].Place(BoardLayout.Scaled(BoardLayout.Cell(cell), 0.2f), 0.2f);
    }

    protected override void OnUpdate()
    {
        var delta = Time.DeltaTime;
        if (slide is { } move)
        {
            slideTime += delta;
            // The cap makes a long frame end exactly on the target cell instead of past it.
            var t = Math.Min(1f, slideTime / SlideSeconds);
            for (var i = 0; i < move.Tiles.Count; i++)
            {
                var tile = move.Tiles[i];
                sliding[i].Place(BoardLayout.Between(BoardLayout.Cell(tile.From), BoardLayout.Cell(tile.To), EaseOut(t)), 1);
            }

            if (t >= 1)
            {
                Arrive(move);
            }
        }

        // Runs after the slide, so pops added by Arrive start in the same frame, and backwards, so
        // removing an entry does not skip the next one.
        for (var i = tweens.Count - 1; i >= 0; i--)
        {
            var tween = tweens[i];
            tween.Elapsed += delta;
            var t = Math.Min(1f, tween.Elapsed / tween.Seconds);
            // Halfway through, EaseOut gives 0.75, so a pop from 1.2 is at 1.05 and a growing tile
            // from 0.2 is at 0.8. At t = 1 the scale is To, which leaves the tile at its resting
            // size.
            var scale = tween.From + ((tween.To - tween.From) * EaseOut(t));
            tween.Tile.Place(BoardLayout.Scaled(BoardLayout.Cell(tween.Cell), scale), scale);
            if (t >= 1)
            {
                tweens.RemoveAt(i);
            }
        }
    }

    private void Arrive(MoveResult move)
    {
        slide = null;
        foreach (var tile in sliding)
        {
            tile.Hide();
        }

        for (var cell = 0; cell < Board.CellCount; cell++)
        {
            // A tile that appeared meanwhile stays.
            if (resting[cell].Value == 0 || move.Board[cell] != 0)
            {
                ShowResting(cell, move.Board[cell]);
            }
        }

        foreach (var cell in move.MergedCells)
        {
            tweens.Add(new Tween(resting[cell], cell, 1.2f, 1f, PopSeconds));
        }
    }

    private void ShowResting(int cell, int value)
    {
        if (value == 0)
        {
            resting[cell].Hide();
        }
        else
        {
            resting[cell].Show(value, BoardLayout.Cell(cell));
        }
    }

    /// <summary>
    /// Starts fast and slows towards the end: 0 gives 0, 0.5 gives 0.75, 1 gives 1.
    /// </summary>
    private static float EaseOut(float t) => 1 - ((1 - t) * (1 - t));

    private sealed class Tween(TileView tile, int cell, float from, float to, float seconds)
    {
        public TileView Tile { get; } = tile;

        public int Cell { get; } = cell;

        public float From { get; } = from;

        public float To { get; } = to;

        public float Seconds { get; } = seconds;

        public float Elapsed { get; set; }
    }
}
