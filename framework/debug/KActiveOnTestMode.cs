using Quorvex.Engine;

/// <summary>Marks an object that may exist only in test mode: outside it, the object is switched off when created.</summary>
public class KActiveOnTestMode : Behaviour
{
    public const string c_MustDisableMessage = "Must Disable this GO ";

    protected override void Awake()
    {
        KTestManager.RegisterAhead();
        if (!KTestManager.m_TestMode && SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            Log.Error(c_MustDisableMessage + Name, SceneObject);
        }
    }
}
