using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A whole-body humanoid pose for authoring clips: an Euler rotation (degrees, from rest) per bone
/// and an offset of the hips. Key it into a clip with <see cref="AnimationClip.Pose"/>; bones not
/// set stay at rest.
/// </summary>
public sealed class HumanPose
{
    private readonly Vector3[] _euler = new Vector3[HumanBones.Count];

    /// <summary>Offset of the hips from their rest position, in the character's axes (metres at reference size).</summary>
    public Vector3 HipsOffset { get; set; }

    /// <summary>The Euler angles (pitch X, yaw Y, roll Z; degrees) of a bone.</summary>
    public Vector3 this[HumanBone bone] => _euler[(int)bone];

    /// <summary>Sets a bone's rotation from rest.</summary>
    public HumanPose Set(HumanBone bone, float pitch, float yaw = 0f, float roll = 0f)
    {
        _euler[(int)bone] = new Vector3(pitch, yaw, roll);
        return this;
    }

    /// <summary>Sets the same rotation on a left bone and the mirrored one (yaw and roll negated) on its right twin.</summary>
    public HumanPose SetBoth(HumanBone leftBone, float pitch, float yaw = 0f, float roll = 0f)
    {
        Set(leftBone, pitch, yaw, roll);
        return Set(HumanBones.Mirror(leftBone), pitch, -yaw, -roll);
    }

    /// <summary>Sets the hips offset.</summary>
    public HumanPose Hips(float x, float y, float z)
    {
        HipsOffset = new Vector3(x, y, z);
        return this;
    }

    public Quaternion Rotation(HumanBone bone) => MathX.Euler(_euler[(int)bone]);

    /// <summary>A copy to vary.</summary>
    public HumanPose Clone()
    {
        var copy = new HumanPose { HipsOffset = HipsOffset };
        Array.Copy(_euler, copy._euler, _euler.Length);
        return copy;
    }

    /// <summary>The pose reflected left for right (a backhand from a forehand, a right turn from a left one).</summary>
    public HumanPose Mirrored()
    {
        var m = new HumanPose { HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z) };
        for (int b = 0; b < HumanBones.Count; b++)
        {
            Vector3 e = _euler[b];
            m._euler[(int)HumanBones.Mirror((HumanBone)b)] = new Vector3(e.X, -e.Y, -e.Z);
        }

        return m;
    }
}
