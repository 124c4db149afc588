/*
 * Checks how Application records why and with what code the game quits, and whether that counts as
 * the player's own quit. Quits come from a component's update with chosen keys pressed, from
 * direct calls that name a cause, and from a window backend that asks to close. The first quit
 * sets the cause, and it stays until the engine starts again. That state is static, so each test
 * begins with a fresh TestHost.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class QuitCauseTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Escape counts even among other keys, as in Left, Escape, Down, while Right alone leaves the
    /// cause at Code. An exit code of 3 changes ExitCode but not the cause.
    /// </summary>
    [Theory]
    [InlineData(new Key[] { }, null, QuitCause.Code)]
    [InlineData(new[] { Key.Right }, null, QuitCause.Code)]
    [InlineData(new[] { Key.Escape }, null, QuitCause.BackKey)]
    [InlineData(new[] { Key.Left, Key.Escape, Key.Down }, null, QuitCause.BackKey)]
    [InlineData(new Key[] { }, 3, QuitCause.Code)]
    [InlineData(new[] { Key.Escape }, 3, QuitCause.BackKey)]
    public void AQuitFromAnUpdateIsTheBackKeysOnlyInAFrameWithTheBackKeyPressed(Key[] pressed, int? exitCode, QuitCause expected)
    {
        var quitter = new SceneObject("quitter").AddComponent<Quitter>();
        // This frame runs with Quit still null, so nothing quits before the keys are set.
        TestHost.Step();

        quitter.Quit = exitCode is { } code ? () => Application.Quit(code) : Application.Quit;
        // The keys must be in place before the step, because the quit happens inside that frame's
        // update and is judged by the keys pressed then.
        Keyboard.Update(string.Empty, false, false, pressed);
        TestHost.Step();

        Assert.True(Application.IsQuitting);
        Assert.Equal(expected, Application.QuitCause);
        Assert.Equal(exitCode ?? 0, Application.ExitCode);
        Assert.Equal(expected == QuitCause.BackKey, Application.IsPlayersQuit);
    }

    [Fact]
    public void TheBackKeyOfAnEarlierFrameDoesNotMakeALaterQuitThePlayers()
    {
        Keyboard.Update(string.Empty, false, false, Key.Escape);
        TestHost.Step();

        var quitter = new SceneObject("quitter").AddComponent<Quitter>();
        // An update without keys replaces the one with Escape, so the back key belongs only to the
        // frame already stepped.
        Keyboard.Update(string.Empty, false, false);
        TestHost.Step();
        quitter.Quit = Application.Quit;
        TestHost.Step();

        Assert.Equal(QuitCause.Code, Application.QuitCause);
        Assert.False(Application.IsPlayersQuit);
    }

    [Theory]
    [InlineData(QuitCause.Code, false)]
    [InlineData(QuitCause.BackKey, true)]
    [InlineData(QuitCause.WindowClosed, true)]
    [InlineData(QuitCause.Signal, true)]
    [InlineData(QuitCause.ExitTimer, true)]
    [InlineData(QuitCause.DataDeleted, true)]
    public void AQuitNamingItsCauseKeepsItAndSaysWhetherThePlayerAsked(QuitCause cause, bool players)
    {
        // Before a quit the cause is None and the player has not asked, so the values checked
        // below come from the call itself.
        Assert.Equal(QuitCause.None, Application.QuitCause);
        Assert.False(Application.IsPlayersQuit);

        Application.Quit(cause);

        Assert.True(Application.IsQuitting);
        Assert.Equal(cause, Application.QuitCause);
        Assert.Equal(0, Application.ExitCode);
        Assert.Equal(players, Application.IsPlayersQuit);
    }

    /// <summary>
    /// Cause and code are settled separately. Code with 0 and then Signal with 1 keeps Code but
    /// ends with 1, the first code that is not 0; DataDeleted with 2 and then WindowClosed with 1
    /// keeps 2.
    /// </summary>
    [Theory]
    [InlineData(QuitCause.Code, 0, QuitCause.WindowClosed, 0, 0)]
    [InlineData(QuitCause.Code, 0, QuitCause.Signal, 1, 1)]
    [InlineData(QuitCause.ExitTimer, 0, QuitCause.Code, 1, 1)]
    [InlineData(QuitCause.DataDeleted, 2, QuitCause.WindowClosed, 1, 2)]
    [InlineData(QuitCause.Signal, 0, QuitCause.ExitTimer, 0, 0)]
    public void TheFirstCauseWinsAsTheFirstFailureCodeDoes(QuitCause first, int firstCode, QuitCause second, int secondCode, int exitCode)
    {
        Application.Quit(first, firstCode);
        Application.Quit(second, secondCode);

        Assert.Equal(first, Application.QuitCause);
        Assert.Equal(exitCode, Application.ExitCode);
    }

    [Fact]
    public void ClosingTheWindowIsThePlayersQuit()
    {
        // Run returns because the backend reports a close request, and no component here calls
        // Quit.
        FrameLoop.Run(new ClosedWindow());

        Assert.Equal(QuitCause.WindowClosed, Application.QuitCause);
        Assert.True(Application.IsPlayersQuit);
        Assert.Equal(0, Application.ExitCode);
    }

    [Fact]
    public void ANewRunStartsWithNoQuit()
    {
        Application.Quit(QuitCause.Signal, 1);

        host.Start();

        Assert.False(Application.IsQuitting);
        Assert.Equal(QuitCause.None, Application.QuitCause);
        Assert.Equal(0, Application.ExitCode);
        Assert.False(Application.IsPlayersQuit);

        // Had the Signal cause survived the restart, it would win over this quit as the first
        // cause, so seeing Code proves the reset.
        Application.Quit();
        Assert.Equal(QuitCause.Code, Application.QuitCause);
    }

    /// <summary>
    /// None is the value that stands for no quit, and 99 is a cast that names no cause. Exit code 1
    /// goes along so that the check for 0 shows the refusal comes before anything is stored.
    /// </summary>
    [Theory]
    [InlineData(QuitCause.None)]
    [InlineData((QuitCause)99)]
    public void AQuitWithoutARealCauseIsRefusedAndChangesNothing(QuitCause cause)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.Quit(cause, 1));

        Assert.False(Application.IsQuitting);
        Assert.Equal(QuitCause.None, Application.QuitCause);
        Assert.Equal(0, Application.ExitCode);
    }

    private sealed class Quitter : Component
    {
        /// <summary>How the next update quits; none keeps running.</summary>
        public Action? Quit { get; set; }

        /// <summary>
        /// With Quit null the update does nothing, so a test decides the exact frame of the quit by
        /// assigning it between steps.
        /// </summary>
        protected override void OnUpdate() => Quit?.Invoke();
    }

    private sealed class ClosedWindow : IFrameBackend
    {
        public bool CloseRequested => true;

        /// <summary>
        /// Returns a constant instead of waiting for a real frame, so the loop test does not depend
        /// on the clock.
        /// </summary>
        public float NextFrame(int targetFrameRate) => 0.25f;

        public void PollInput()
        {
        }

        public void Render()
        {
        }
    }
}
