namespace Verdict.Engine.Tests.Core;

/// <summary>Maths helpers that game code feeds every frame, paused frames included.</summary>
public sealed class MathXTests
{
    [Fact]
    public void SmoothDampAtRestOnItsTargetStaysFiniteThroughAPausedFrame()
    {
        float velocity = 0f;

        // A damped animator value that has arrived, then a frame at time scale 0, then play resumes.
        float value = MathX.SmoothDamp(5f, 5f, ref velocity, 0.1f, 0f);
        Assert.Equal(5f, value);
        Assert.True(float.IsFinite(velocity), $"velocity became {velocity}");

        for (int i = 0; i < 60; i++)
        {
            value = MathX.SmoothDamp(value, 6f, ref velocity, 0.1f, 1f / 60f);
        }

        Assert.InRange(value, 5.99f, 6f);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, 0f)]
    [InlineData(-3f, 3f)]
    public void SmoothDampApproachesWithoutOvershooting(float from, float to)
    {
        float velocity = 0f;
        float value = from;
        for (int i = 0; i < 120; i++)
        {
            float next = MathX.SmoothDamp(value, to, ref velocity, 0.2f, 1f / 60f);
            Assert.InRange(next, MathF.Min(from, to), MathF.Max(from, to));
            Assert.True(MathF.Abs(to - next) <= MathF.Abs(to - value), "moved away from the target");
            value = next;
        }

        Assert.InRange(value, to - 0.01f, to + 0.01f);
    }
}
