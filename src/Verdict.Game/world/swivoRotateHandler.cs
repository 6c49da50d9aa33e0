using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>Which local Euler angles a <see cref="swivoRotateHandler"/> turns.</summary>
public enum rotateAixs
{
    x = 0,
    y = 1,
    z = 2,
    xyz = 3,
}

/// <summary>Once (<see cref="linear"/>), swinging back and forth (<see cref="pingpong"/>) or restarting from the start pose (<see cref="loop"/>).</summary>
public enum rotateType
{
    linear = 0,
    pingpong = 1,
    loop = 2,
}

/// <summary>
/// Turns its object, in local space with a linear curve, towards <see cref="rotationValues"/>:
/// a single axis swings or loops without end, all three axes turn once. It acts at scene start
/// only; a single axis with <see cref="rotateType.linear"/>, or all three with a repeating mode,
/// does nothing.
/// </summary>
public sealed class swivoRotateHandler : Component
{
    public rotateAixs objectAxis;
    public rotateType objectRotType;

    /// <summary>Target local Euler angles, in degrees.</summary>
    public Vector3 rotationValues;

    /// <summary>Seconds one turn takes.</summary>
    public float timeValue;

    /// <summary>Seconds before the turn starts.</summary>
    public float delayValue;

    protected override void Start()
    {
        float? x = null, y = null, z = null;
        TweenLoop loop;
        switch (objectRotType)
        {
            case rotateType.linear when objectAxis == rotateAixs.xyz:
                x = rotationValues.X;
                y = rotationValues.Y;
                z = rotationValues.Z;
                loop = TweenLoop.Once;
                break;
            case rotateType.pingpong or rotateType.loop when objectAxis != rotateAixs.xyz:
                switch (objectAxis)
                {
                    case rotateAixs.x:
                        x = rotationValues.X;
                        break;
                    case rotateAixs.y:
                        y = rotationValues.Y;
                        break;
                    case rotateAixs.z:
                        z = rotationValues.Z;
                        break;
                    default:
                        return;
                }

                loop = objectRotType == rotateType.pingpong ? TweenLoop.PingPong : TweenLoop.Restart;
                break;
            default:
                // One axis turned once, or all three repeating: this handler has no such motion.
                return;
        }

        Tweens.RotateTo(SceneObject, new TweenArgs
        {
            X = x,
            Y = y,
            Z = z,
            Duration = timeValue,
            Delay = delayValue,
            Space = TweenSpace.Local,
            Ease = Ease.Linear,
            Loop = loop,
        });
    }
}
