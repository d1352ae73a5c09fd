namespace Quorvex.Engine.Animation;

/// <summary>One entry of an animator's bone table: a bone name and the child transform that stands for it.</summary>
public sealed class AnimatorBone
{
    public string Name = string.Empty;

    public Transform? Bone;
}

public sealed partial class Animator
{
    /// <summary>The model's named bones (for example "RightHand"), authored as transforms below the animated object.</summary>
    public List<AnimatorBone> Bones = [];

    /// <summary>The transform of the bone named <paramref name="name"/> (exact, case-sensitive), or none when there is no such live bone.</summary>
    public Transform? GetBoneTransform(string name)
    {
        foreach (var bone in Bones)
        {
            if (bone is not null && bone.Name == name && bone.Bone.IsAlive())
            {
                return bone.Bone;
            }
        }
        return null;
    }
}
