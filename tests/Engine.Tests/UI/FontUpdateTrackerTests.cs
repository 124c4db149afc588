/*
 * Checks that FontUpdateTracker.RebuildForFont renews the layout of the texts that use a given
 * font and leaves others alone. The method is not public, so the tests find and call it by
 * reflection, which means that a rename shows up here when the tests run and not when they are
 * compiled. Text.Layout hands back the same object until a new layout is made, so comparing
 * references before and after a rebuild tells whether a text was laid out again.
 */
using System.Reflection;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class FontUpdateTrackerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly Font chain = TestFonts.LatinWithCjkFallback();
    private readonly Font other = TestFonts.DejaVu();

    public void Dispose()
    {
        chain.Fallback!.Dispose();
        chain.Dispose();
        other.Dispose();
        host.Dispose();
    }

    [Fact]
    public void RebuildForFontIsFoundByNameAsANonPublicStaticMethodTakingAFont()
    {
        var method = RebuildForFontMethod();

        Assert.NotNull(method);
        Assert.False(method.IsPublic);
        Assert.Equal([typeof(Font)], method.GetParameters().Select(p => p.ParameterType));
    }

    [Fact]
    public void RebuildForFontLaysOutAgainTheLiveTextsThatUseTheFontAndNoOthers()
    {
        var latinOnly = NewText("abc", chain);
        var mixed = NewText("a更", chain);
        var elsewhere = NewText("abc", other);
        var gone = NewText("a", chain);
        // Kept as references to compare with later. The destroyed text is left out: it is there so
        // that the rebuild meets a text that has gone.
        var before = new[] { latinOnly.Layout, mixed.Layout, elsewhere.Layout };
        SceneObject.Destroy(gone.SceneObject);

        // What counts is the fonts that serve the glyphs, not just the one assigned: "abc" needs
        // nothing from the fallback and keeps its layout, while 更 in "a更" comes from it.
        Rebuild(chain.Fallback!);
        Assert.Same(before[0], latinOnly.Layout);
        Assert.NotSame(before[1], mixed.Layout);

        var afterFallback = mixed.Layout;
        Rebuild(chain);
        Assert.NotSame(before[0], latinOnly.Layout);
        Assert.NotSame(afterFallback, mixed.Layout);
        Assert.Same(before[2], elsewhere.Layout);
    }

    [Fact]
    public void TextThatChangedFontIsNoLongerRebuiltForTheOldOne()
    {
        var text = NewText("abc", chain);
        _ = text.Layout;
        text.Font = other;
        // Read before the rebuild, so that the change of font has already been laid out and a
        // different object afterwards could come from Rebuild alone.
        var current = text.Layout;

        Rebuild(chain);

        Assert.Same(current, text.Layout);
    }

    private static MethodInfo? RebuildForFontMethod() =>
        typeof(FontUpdateTracker).GetMethod("RebuildForFont", BindingFlags.Static | BindingFlags.NonPublic);

    /// <summary>
    /// The method is static, hence the null target. An exception thrown inside it arrives wrapped
    /// in a TargetInvocationException.
    /// </summary>
    private static void Rebuild(Font font) => RebuildForFontMethod()!.Invoke(null, [font]);

    private static Text NewText(string value, Font font)
    {
        var text = new SceneObject("text").AddComponent<Text>();
        text.Font = font;
        text.Value = value;
        // Reading Layout makes the text lay itself out now, so tests start with a text that
        // already uses its font.
        _ = text.Layout;
        return text;
    }
}
