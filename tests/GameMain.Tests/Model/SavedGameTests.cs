/*
 * Checks the text form of a saved game. Write and TryRead must round-trip a state, and a text that
 * breaks a rule gives false, a null state and a reason. BestOf works apart from TryRead, so the
 * best score can outlive a save that is refused. The reasons are compared word for word because
 * the game quotes them in its warning.
 */
using Numbrook.Model;

namespace GameMain.Tests.Model;

public sealed class SavedGameTests
{
    [Fact]
    public void AGameReadsBackAsItWasWritten()
    {
        // Includes 131072, the largest tile a board accepts.
        var state = new GameState(Boards.Parse("2 . . 2048|. 4 . .|. . 131072 .|. . . 8"), 123456, 200000, 77);

        Assert.True(SavedGame.TryRead(SavedGame.Write(state), out var read, out _));

        Assert.Equal(state, read);
    }

    /// <summary>
    /// Each text breaks a single rule, so the reason is unambiguous. Strings keep their quotes in
    /// the reason, which tells "4" apart from a valid 4.
    /// </summary>
    [Theory]
    [InlineData("""{"board":[2,0,0],"score":0,"best":0,"moves":0}""", "its board has 3 cells, not 16")]
    [InlineData("""{"board":[3,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"score":0,"best":0,"moves":0}""", "its board holds 3, which is not a tile")]
    [InlineData("""{"board":[2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,"4"],"score":0,"best":0,"moves":0}""", "its board holds \"4\", which is not a tile")]
    [InlineData("""{"board":[2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1.5],"score":0,"best":0,"moves":0}""", "its board holds 1.5, which is not a tile")]
    [InlineData("""{"board":[2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,4],"score":"lots","best":0,"moves":0}""", "its score \"lots\" is not a whole number from 0 up")]
    [InlineData("""{"board":[2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,4],"score":-4,"best":0,"moves":0}""", "its score -4 is not a whole number from 0 up")]
    [InlineData("""{"board":[2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,4],"score":4,"moves":0}""", "it has no best")]
    [InlineData("""{"score":4,"best":4,"moves":0}""", "it has no board")]
    [InlineData("""{"board":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"score":4,"best":4,"moves":0}""", "its board has no tile")]
    [InlineData("""[1,2]""", "it is not an object")]
    public void TextThatIsNotAGameIsRefusedWithItsReason(string text, string problem)
    {
        Assert.False(SavedGame.TryRead(text, out var state, out var reason));

        Assert.Null(state);
        Assert.Equal(problem, reason);
    }

    [Fact]
    public void TextThatIsNotJsonIsRefused()
    {
        Assert.False(SavedGame.TryRead("board=2,2;score=x", out _, out var reason));
        // Only the start of the reason is fixed; what follows it is left open.
        Assert.StartsWith("it is not JSON", reason);
    }

    /// <summary>
    /// A bad board and score do not hide a readable best of 640. A negative best, a text that is
    /// not an object and one that is not JSON give 0.
    /// </summary>
    [Theory]
    [InlineData("""{"board":[3],"score":"x","best":640,"moves":0}""", 640)]
    [InlineData("""{"board":[3],"best":-1}""", 0)]
    [InlineData("""[640]""", 0)]
    [InlineData("""best=640""", 0)]
    public void TheBestScoreOfABadSaveIsKeptWhenItCanBeRead(string text, int best) => Assert.Equal(best, SavedGame.BestOf(text));
}
