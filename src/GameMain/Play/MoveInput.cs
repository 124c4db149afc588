using System.Numerics;
using Engine.UI;
using Numbrook.Model;

namespace Numbrook.Play;

/// <summary>Reads the frame's moves: arrow keys, W A S D, and drags that start on the board.</summary>
internal sealed class MoveInput(Rect board)
{
    /// <summary>Shorter drags are taps.</summary>
    public const float DragPixels = 32;

    // Read every frame: one list, refilled.
    private readonly List<Direction> moves = [];
    private Vector2? dragStart;
    private bool wasDown;

    /// <summary>The frame's moves in the order they came: arrow keys, then typed letters, then a finished drag; valid until the next read.</summary>
    public IReadOnlyList<Direction> Read()
    {
        moves.Clear();
        FromKeys(moves);
        if (FromDrag() is { } drag)
        {
            moves.Add(drag);
        }

        wasDown = Pointer.IsDown;
        return moves;
    }

    /// <summary>Forgets a drag under way, when a dialog takes the pointer.</summary>
    public void Reset()
    {
        dragStart = null;
        wasDown = Pointer.IsDown;
    }

    private static void FromKeys(List<Direction> moves)
    {
        foreach (var key in Keyboard.Pressed)
        {
            Add(moves, key switch
            {
                Key.Left => Direction.Left,
                Key.Right => Direction.Right,
                Key.Up => Direction.Up,
                Key.Down => Direction.Down,
                _ => null,
            });
        }

        foreach (var c in Keyboard.Typed)
        {
            Add(moves, char.ToLowerInvariant(c) switch
            {
                'a' => Direction.Left,
                'd' => Direction.Right,
                'w' => Direction.Up,
                's' => Direction.Down,
                _ => null,
            });
        }
    }

    private static void Add(List<Direction> moves, Direction? move)
    {
        if (move is { } direction)
        {
            moves.Add(direction);
        }
    }

    private Direction? FromDrag()
    {
        var down = Pointer.IsDown;
        if (down && !wasDown)
        {
            dragStart = board.Contains(Pointer.Position) ? Pointer.Position : null;
            return null;
        }

        if (down || !wasDown || dragStart is not { } start)
        {
            return null;
        }

        dragStart = null;
        var delta = Pointer.Position - start;
        if (MathF.Max(MathF.Abs(delta.X), MathF.Abs(delta.Y)) < DragPixels)
        {
            return null;
        }

        return MathF.Abs(delta.X) >= MathF.Abs(delta.Y)
            ? (delta.X < 0 ? Direction.Left : Direction.Right)
            : (delta.Y < 0 ? Direction.Up : Direction.Down);
    }
}
