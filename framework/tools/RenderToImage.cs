using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Morl_Bake2D;

/// <summary>Renders its camera once into a PNG file, optionally through a filter.</summary>
public class RenderToImage : Behaviour
{
    public Camera? renderCamera;

    /// <summary>
    /// Renders <see cref="renderCamera"/> into its own target texture, or, when it has none, into a new one of
    /// the given size that is released afterwards; passes the picture through <paramref name="funcFilter"/>
    /// when given and writes it as PNG to <paramref name="outputPath"/>. The camera gets its own target back.
    /// False, with an error logged, when nothing was written.
    /// </summary>
    public bool CaptureImage(int resolutionWidth, int resolutionHeight, string outputPath, Func<Texture2D, Texture2D>? funcFilter)
    {
        var camera = renderCamera;
        if (!camera.IsAlive())
        {
            Log.Error($"{Name}: RenderToImage has no renderCamera.", this);
            return false;
        }
        var previousTarget = camera.TargetTexture;
        RenderTexture? made = null;
        Texture2D? picture = null;
        Texture2D? filtered = null;
        byte[] bytes;
        try
        {
            if (!previousTarget.IsAlive())
            {
                if (resolutionWidth <= 0 || resolutionHeight <= 0)
                {
                    Log.Error($"{Name}: the image size must be positive (is {resolutionWidth} x {resolutionHeight}).", this);
                    return false;
                }
                made = new RenderTexture(resolutionWidth, resolutionHeight, Name);
                camera.TargetTexture = made;
            }
            var target = camera.TargetTexture!;
            camera.Render();
            picture = new Texture2D(target.Width, target.Height, Name);
            if (!picture.ReadPixels(target))
            {
                return false;
            }
            filtered = funcFilter is null ? picture : funcFilter(picture);
            bytes = filtered.EncodeToPng();
        }
        finally
        {
            DestroyIfAlive(filtered);
            DestroyIfAlive(picture);
            camera.TargetTexture = previousTarget;
            DestroyIfAlive(made);
        }
        Log.Info($"{bytes} ({bytes.Length} bytes)", this);
        return KFileNames.Write(outputPath, bytes, this);
    }

    private static void DestroyIfAlive(EngineObject? obj)
    {
        if (obj.IsAlive())
        {
            DestroyImmediate(obj);
        }
    }
}
