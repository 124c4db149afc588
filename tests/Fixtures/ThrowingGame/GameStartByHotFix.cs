using Engine;

/// <summary>A release whose entry method changes the launch scene in every way it can, then throws.</summary>
public static class GameStartByHotFix
{
    public static void GameStartByHotFixMethod()
    {
        var root = new SceneObject("ThrowingGameRoot");
        new SceneObject("ThrowingGameChild").SetParent(root);

        // A service of which only one may live; the game started after this one makes its own.
        root.AddComponent<TextRebuild>();
        SceneObject.Find("ProgressText")?.SetParent(root);
        SceneObject.Find("HotUpdateLauncher")?.AddComponent<ThrowingGameComponent>();
        SceneObject.Find("HotFixCheck")?.SetActive(false);
        SceneManager.Register("ThrowingGameScene", () => new SceneObject("ThrowingGameSceneObject"));
        SceneManager.LoadScene("ThrowingGameScene");
        throw new InvalidOperationException("ThrowingGame refuses to start.");
    }
}

/// <summary>Added to an object of the launch scene by the failing start.</summary>
public sealed class ThrowingGameComponent : Component
{
}
