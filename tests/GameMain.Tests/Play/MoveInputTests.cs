/*
 * Checks how MoveInput turns keyboard and pointer state into moves, by setting that state and
 * calling Read as a frame would. The board area spans x 24 to 456 and y 200 to 632. A drag yields
 * its move only on the Read after the release, so the reads before it must come back empty.
 */
using System.Numerics;
using Engine.UI;
using Numbrook.Model;
using Numbrook.Play;
using TestSupport;

namespace GameMain.Tests.Play;

public sealed class MoveInputTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly MoveInput input = new(new Rect(24, 200, 432, 432));

    public void Dispose() => host.Dispose();

    [Fact]
    public void EveryMoveOfAFrameIsReadInTheOrderItCame()
    {
        // Arrow keys come first, in order and with the repeat kept, then the typed letters: S is
        // Down and a is Left. Escape and x give nothing.
        Keyboard.Update("xSa", false, false, Key.Right, Key.Escape, Key.Down, Key.Right);

        Assert.Equal([Direction.Right, Direction.Down, Direction.Right, Direction.Down, Direction.Left], input.Read());
    }

    /// <summary>
    /// The last two cases give no move: one is a pixel short of DragPixels, the other starts at y
    /// 700, below the board.
    /// </summary>
    [Theory]
    [InlineData(300, 400, 100, 410, Direction.Left)]
    [InlineData(100, 400, 300, 380, Direction.Right)]
    [InlineData(240, 600, 250, 250, Direction.Up)]
    [InlineData(240, 250, 200, 600, Direction.Down)]
    [InlineData(240, 400, 240 + MoveInput.DragPixels - 1, 400, null)]
    [InlineData(240, 700, 240, 300, null)]
    public void ADragThatStartsOnTheBoardMovesTheWayItWentFurthest(float fromX, float fromY, float toX, float toY, Direction? expected)
    {
        Pointer.Update(new Vector2(fromX, fromY), true);
        Assert.Empty(input.Read());
        Pointer.Update(new Vector2(toX, toY), true);
        Assert.Empty(input.Read());
        Pointer.Update(new Vector2(toX, toY), false);

        Assert.Equal(expected is { } direction ? [direction] : [], input.Read());
    }
}
