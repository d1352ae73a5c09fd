/*
 * Carries a sprite; with no UpdatePartName override, m_PartName must be set directly.
 */
using Quorvex.Engine.Rendering;

public class KSpriteSkin : KSkinAbstract
{
    public Sprite? m_Sprite;
}
