using Engine.UI;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Makes the result of a font look-up running beside the first frames the default font: on the first frame
/// it is ready, or, waiting for it, on the first frame one of the watched texts is shown, before it is laid out.
/// </summary>
public sealed class DefaultFontGate : Component
{
    public Task<Font?>? Fonts { get; set; }

    /// <summary>The texts that are shown first; none of them may be laid out without the default font.</summary>
    public IReadOnlyList<Text> FirstTexts { get; set; } = [];

    // Late in the frame: after the hooks and tasks that may show a text, before the texts are laid out.
    protected override void OnLateUpdate()
    {
        if (Fonts is null || (!Fonts.IsCompleted && !FirstTexts.Any(t => t.IsShown)))
        {
            return;
        }

        try
        {
            Font.Default = Fonts.GetAwaiter().GetResult();
        }
        finally
        {
            SceneObject.Destroy(this);
        }
    }
}
