/*
 * A per-font pending flag: OnFontTextureRebuilt sets it through the constructor or Validate, and
 * OnLateUpdate tests NeedUpdate, rebuilds, then clears it with Invalidate.
 */
using Engine;
using Engine.UI;

public partial class TextRebuild
{
    /// <summary>One font the tracker has seen: whether its texts still wait for the rebuild of its texture.</summary>
    public class FontUpdateNode
    {
        private bool m_FontTextureRebuilt;
        private readonly Font? m_FontRebuilt;

        public FontUpdateNode(Font? font)
        {
            m_FontRebuilt = font;
            Validate();
        }

        /// <summary>
        /// Liveness is tested again because the font can die after Validate set the flag.
        /// </summary>
        public bool NeedUpdate => m_FontTextureRebuilt && m_FontRebuilt is { IsAlive: true };

        public Font? font => m_FontRebuilt;

        public void Validate()
        {
            if (m_FontRebuilt is not { IsAlive: true })
            {
                // A null or dead font ends up not pending, so OnLateUpdate skips its node.
                m_FontTextureRebuilt = false;
                Log.Warning("You need a actual font to validate!");
                return;
            }

            m_FontTextureRebuilt = true;
        }

        public void Invalidate() => m_FontTextureRebuilt = false;
    }
}
