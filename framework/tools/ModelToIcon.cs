using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// Renders a model through the camera below it into a square PNG icon named after the model. The camera's
/// set-up (clear colour, background alpha) decides the icon's background; the camera is left as it was.
/// </summary>
public class ModelToIcon : Behaviour
{
    public const string c_SaveMessage = "Save icon to: ";
    public const string c_NameSuffix = "_Tex";

    [NotAuthored]
    public Camera? mCam;

    [NotAuthored]
    public RenderTexture? rt;

    [NotAuthored]
    public Texture2D? mImage;

    public string mPathObj = string.Empty;

    /// <summary>The output folder.</summary>
    public string mPath = string.Empty;

    [NotAuthored]
    public string mName = string.Empty;

    /// <summary>Icon edge in pixels.</summary>
    public int mSize;

    public string? CaptureImage() => CaptureImage(mPath, mSize);

    /// <summary>
    /// Writes the icon as &lt;object name&gt;_Tex.png (reduced to a safe file name) into <paramref name="path"/>,
    /// replacing an older file, and returns the file written; none, with an error logged, when nothing could be.
    /// </summary>
    public string? CaptureImage(string path, int size)
    {
        mName = Name + c_NameSuffix;
        mCam = GetComponentInChildren<Camera>(includeInactive: true);
        if (mCam is null)
        {
            Log.Error($"{Name}: ModelToIcon needs a camera on its object or below it.", this);
            return null;
        }
        if (size <= 0)
        {
            Log.Error($"{Name}: the icon size must be positive (is {size}).", this);
            return null;
        }
        var file = KFileNames.PathInFolder(path, mName + ".png", this);
        if (file is null)
        {
            return null;
        }

        var previousTarget = mCam.TargetTexture;
        rt = new RenderTexture(size, size, mName);
        mImage = new Texture2D(size, size, mName);
        bool read;
        try
        {
            // Render draws at once, enabled or not, so the camera's own flag is left alone.
            mCam.TargetTexture = rt;
            mCam.Render();
            read = mImage.ReadPixels(rt);
        }
        finally
        {
            mCam.TargetTexture = previousTarget;
            DestroyImmediate(rt);
            rt = null;
        }
        if (!read)
        {
            return null;
        }

        var bytes = mImage.EncodeToPng();
        Log.Info(c_SaveMessage + file);
        return KFileNames.Write(file, bytes, this) ? file : null;
    }

    protected override void Start() => Enabled = false;
}
