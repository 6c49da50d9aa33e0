using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Platform;

/// <summary>
/// The desktop's haptics: the phone's vibration becomes a short shake of the 3D view, scaled by
/// the strength asked for. A medium impact is a small jolt, a heavy impact a larger one, a warning
/// two jolts in a row, the plain vibration a fine buzz of about 0.4 s. Overlapping requests add
/// up to at most the heavy impact's size, so a stream of medium impacts (the document check
/// ticking every 0.1 s) reads as a steady rattle rather than a growing one.
/// </summary>
/// <remarks>
/// No gamepad rumble: raylib's <c>SetGamepadVibration</c> exists in the bindings but the desktop
/// (GLFW) build of the native library only logs that it is not available on this platform.
/// </remarks>
internal sealed class ViewShake : IHapticsOutput
{
    /// <summary>The largest offset, metres: a heavy impact's peak.</summary>
    public const float MaxOffset = 0.12f;

    private readonly List<Pulse> _pulses = [];
    private double _now;

    /// <summary>Pulses still shaking the view.</summary>
    public int ActivePulses => _pulses.Count;

    /// <summary>This moment's offset of the camera in its own axes (x right, y up), metres.</summary>
    public Vector3 Offset { get; private set; }

    public void Play(in HapticRequest request)
    {
        switch (request.Feedback)
        {
            case HapticFeedback.MediumImpact:
                _pulses.Add(new Pulse(_now, 0.16, 0.05f, 0.05f, 22f));
                break;
            case HapticFeedback.HeavyImpact:
                _pulses.Add(new Pulse(_now, 0.32, MaxOffset, 0.09f, 16f));
                break;
            case HapticFeedback.Warning:
                _pulses.Add(new Pulse(_now, 0.14, 0.08f, 0.045f, 24f));
                _pulses.Add(new Pulse(_now + 0.2, 0.14, 0.08f, 0.045f, 24f));
                break;
            case HapticFeedback.Vibrate:
                // A buzz holds its strength for most of its length, unlike an impact.
                _pulses.Add(new Pulse(_now, 0.4, 0.035f, 1f, 38f));
                break;
        }
    }

    /// <summary>Moves the shake on by a frame's real seconds and recomputes <see cref="Offset"/>.</summary>
    public void Advance(float seconds)
    {
        _now += Math.Max(0f, seconds);
        Vector2 sum = Vector2.Zero;
        for (int i = _pulses.Count - 1; i >= 0; i--)
        {
            Pulse p = _pulses[i];
            double age = _now - p.Start;
            if (age >= p.Length)
            {
                _pulses.RemoveAt(i);
                continue;
            }

            if (age < 0)
            {
                continue;
            }

            sum += p.At((float)age);
        }

        float length = sum.Length();
        if (length > MaxOffset)
        {
            sum *= MaxOffset / length;
        }

        Offset = new Vector3(sum, 0f);
    }

    /// <summary>One jolt: a wobble of <see cref="Frequency"/> Hz whose size decays from <see cref="Size"/>, ending at <see cref="Length"/>.</summary>
    private readonly record struct Pulse(double Start, double Length, float Size, float Decay, float Frequency)
    {
        public Vector2 At(float age)
        {
            // Fades to nothing at the end whatever the decay, so the view comes to rest in place.
            float fade = 1f - (age / (float)Length);
            float size = Size * MathF.Exp(-age / Decay) * fade;

            // Two frequencies a little apart make the shake wander, not swing on a line.
            float phase = MathF.Tau * Frequency * age;
            return new Vector2(MathF.Sin(phase), 0.7f * MathF.Sin((phase * 1.37f) + 1.1f)) * size;
        }
    }
}
