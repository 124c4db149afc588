using System.Numerics;
using Engine.UI;
using Numbrook.Model;

namespace Numbrook.Play;

/// <summary>Reads the frame's move: an arrow key, W A S D, or a drag that starts on the board.</summary>
internal sealed class MoveInput(Rect board)
{
    /// <summary>Shorter drags are taps.</summary>
    public const float DragPixels = 32;

    private static readonly (Key Key, Direction Direction)[] Keys =
        [(Key.Left, Direction.Left), (Key.Right, Direction.Right), (Key.Up, Direction.Up), (Key.Down, Direction.Down)];

    private Vector2? dragStart;
    private bool wasDown;

    public Direction? Read()
    {
        var direction = FromKeys() ?? FromDrag();
        wasDown = Pointer.IsDown;
        return direction;
    }

    /// <summary>Forgets a drag under way, when a dialog takes the pointer.</summary>
    public void Reset()
    {
        dragStart = null;
        wasDown = Pointer.IsDown;
    }

    private static Direction? FromKeys()
    {
        foreach (var (key, direction) in Keys)
        {
            if (Keyboard.WasPressed(key))
            {
                return direction;
            }
        }

        foreach (var c in Keyboard.Typed)
        {
            switch (char.ToLowerInvariant(c))
            {
                case 'a': return Direction.Left;
                case 'd': return Direction.Right;
                case 'w': return Direction.Up;
                case 's': return Direction.Down;
            }
        }

        return null;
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
