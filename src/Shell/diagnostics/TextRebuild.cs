using System.Reflection;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps UI texts in step with their dynamic fonts: remembers each font whose texture was rebuilt, and after the
/// frame's updates has the UI library lay out again every text that uses it. One tracker at a time.
/// </summary>
public partial class TextRebuild : Component
{
    private MethodInfo? m_RebuildForFont;
    private readonly List<FontUpdateNode> m_FontUpdateList = [];
    private static TextRebuild? m_Instance;

    public void OnFontTextureRebuilt(Font font)
    {
        foreach (var node in m_FontUpdateList)
        {
            if (node.font == font)
            {
                node.Validate();
                return;
            }
        }

        m_FontUpdateList.Add(new FontUpdateNode(font));
    }

    protected override void OnCreate()
    {
        if (m_Instance is { IsAlive: true })
        {
            Log.Error("There is only one DynamicFontTextureRebuildTracker instance allowed!");
            SceneObject.Destroy(SceneObject);
            return;
        }

        m_Instance = this;
    }

    protected override void OnStart()
    {
        Font.TextureRebuilt += OnFontTextureRebuilt;
        m_RebuildForFont = typeof(FontUpdateTracker).GetMethod("RebuildForFont", BindingFlags.Static | BindingFlags.NonPublic);
    }

    protected override void OnLateUpdate()
    {
        if (m_RebuildForFont is null)
        {
            return;
        }

        // By index: a report that arrives while a rebuild runs may add a node at the end.
        for (var i = 0; i < m_FontUpdateList.Count; i++)
        {
            var node = m_FontUpdateList[i];
            if (!node.NeedUpdate)
            {
                continue;
            }

            // Unwrapped, so the host logs the rebuild's own error; the flag stays set for the next frame.
            m_RebuildForFont.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [node.font], null);
            node.Invalidate();
        }
    }

    protected override void OnDestroyed() => Font.TextureRebuilt -= OnFontTextureRebuilt;
}
