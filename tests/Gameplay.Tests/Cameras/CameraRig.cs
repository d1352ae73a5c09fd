using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Cameras;

/// <summary>A main camera with a brain and a camera manager whose children are virtual cameras.</summary>
public static class CameraRig
{
    public static CameraBrain MainCamera()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        main.AddComponent<KMainCamera>();
        return main.AddComponent<CameraBrain>();
    }

    /// <summary>One child virtual camera per list of behaviours, at the given places; built inactive, then activated.</summary>
    public static KCameraTypeManager Manager(KLocomotion? loco, params KCameraTypeBase[][] lists)
    {
        var obj = new SceneObject("Cameras");
        obj.SetActive(false);
        for (var i = 0; i < lists.Length; i++)
        {
            var child = new SceneObject("Cam" + i);
            child.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            child.AddComponent<VirtualCamera>().Priority = 0;
            child.AddComponent<KCameraTypeComp>().m_LstCamType = [.. lists[i]];
            child.AddComponent<KCamShake>();
        }
        var manager = obj.AddComponent<KCameraTypeManager>();
        manager.m_Locomotion = loco;
        obj.SetActive(true);
        return manager;
    }

    public static KCameraTypeComp Cam(KCameraTypeManager manager, int index) => manager.Transform.Children[index].GetComponent<KCameraTypeComp>()!;
}
