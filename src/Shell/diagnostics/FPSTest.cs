using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>Raises the target frame rate to 100 and shows the frame rate measured on the real clock.</summary>
public class FPSTest : Component
{
    private static readonly Rect LabelRect = new(800, 160, 400, 120);

    private float m_LastUpdateShowTime;
    private readonly float m_UpdateShowDeltaTime = 0.01f;
    private int m_FrameUpdate;
    private float m_FPS;
    private readonly GuiStyle style = new();

    protected override void OnCreate() => Time.TargetFrameRate = 100;

    protected override void OnStart()
    {
        m_LastUpdateShowTime = (float)Time.RealTimeSinceStartup;
        style.FontSize = 40;
    }

    protected override void OnUpdate()
    {
        m_FrameUpdate++;
        var now = (float)Time.RealTimeSinceStartup;
        var elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }

    // One decimal: more digits only flicker and tell nothing at this measuring interval.
    protected override void OnGui() => Gui.Label(LabelRect, "FPS: " + m_FPS.ToString("F1", CultureInfo.CurrentCulture), style);
}
