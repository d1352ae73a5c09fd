using Quorvex.Engine;

/// <summary>Image colour-conversion settings; holds data only.</summary>
public class KImageColorConverter : Behaviour
{
    public string mFolderObj = string.Empty;
    public string folderPath = string.Empty;
}
