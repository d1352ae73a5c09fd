using Quorvex.Engine;

/// <summary>Marks a render texture set-up to save as an image; holds nothing.</summary>
public class KRenderTextureToImage : Behaviour
{
}
