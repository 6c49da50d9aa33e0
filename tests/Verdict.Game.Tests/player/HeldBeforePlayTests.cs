/*
 * Starts the gameplay scene on a fresh preference store, holds one input while a popup is still
 * up, and checks that the player's body neither moves nor gathers speed. The input is then let go,
 * the remaining popups are clicked away, and the body must rest at the marker's height, grounded.
 * Hold and Click only feed the simulated input, so frames have to run before the game can respond.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.hud;
using Verdict.Game.Tests.hud;

namespace Verdict.Game.Tests.player;

/// <summary>
/// Before Play the agent waits on his start marker, whatever the player holds on the popups: he
/// gathers no velocity there and stands on the floor once let go.
/// </summary>
public sealed class HeldBeforePlayTests
{
    public static TheoryData<string, string> Holds => new()
    {
        { "W", "briefing" },
        { "Up", "briefing" },
        { "stick", "briefing" },
        { "W", "start" },
        { "Right", "start" },
        { "stick", "start" },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Moving_input_held_on_a_popup_leaves_him_standing_on_his_marker(string input, string screen)
    {
        using HeadlessHost host = HudLayoutTests.Gameplay(new MemoryPreferenceStore());
        UIManager ui = UIManager.Instance!;
        Rigidbody body = host.Player().GetComponent<Rigidbody>()!;
        Vector3 marker = body.Transform.Position;
        // For "briefing" the levelStartBtn click comes first, so the input is held on the popup
        // that missionStartBtn belongs to; for "start" that click waits until the input has been
        // let go.
        if (screen == "briefing")
        {
            Click(host, ui.levelStartBtn);
        }

        host.RunSeconds(0.5f);
        Hold(host, input, true);
        host.RunSeconds(2.5f);
        Assert.True(body.Velocity.Length() < 0.01f, $"held on the {screen}, his body moves at {body.Velocity}");
        Assert.True(Vector3.Distance(body.Position, marker) < 0.01f, $"held on the {screen}, his body is at {body.Position}");
        // A full second passes with nothing held before Play, so a leftover speed or height seen
        // afterwards points to what built up on the popup.
        Hold(host, input, false);
        host.RunSeconds(1f);

        if (screen == "start")
        {
            Click(host, ui.levelStartBtn);
        }

        Click(host, ui.missionStartBtn);
        host.RunSeconds(1.5f);

        Assert.True(MathF.Abs(body.Position.Y - marker.Y) < 0.05f, $"let go, he is at {body.Position}");
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, $"let go, he moves at {body.Velocity}");
        Assert.True(host.Manager().IsGrounded());
    }

    private static void Hold(HeadlessHost host, string input, bool held)
    {
        switch (input)
        {
            case "stick":
                host.Input.SetAxis(InputState.VerticalAxis, held ? 1f : 0f);
                break;
            default:
                // Any name but "stick" must be spelled as a Key member, or the parse throws.
                Key key = Enum.Parse<Key>(input);
                if (held)
                {
                    host.Input.Hold(key);
                }
                else
                {
                    host.Input.Release(key);
                }

                break;
        }
    }

    private static void Click(HeadlessHost host, Component control)
    {
        Vector2 centre = control.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;
        host.Input.Click(centre);
        host.RunFrames(3);
    }
}
