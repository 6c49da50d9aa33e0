/*
 * Plays the gameplay scene in a headless host and checks the key icon and the control hints both
 * in component state and in the drawn frame. The tests change the game state, run a frame so that
 * the HUD can follow, and then read the result. KeyDrawn and Drawn.Texts look at the last rendered
 * frame, so a change made without running a frame is not visible to them.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.hud;
using Verdict.Game.Tests.flow;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.hud;

/// <summary>What the HUD tells the player he has and which controls to use.</summary>
public sealed class HudHintsTests
{
    [Fact]
    public void The_carried_key_shows_in_the_top_bar_until_the_locked_door_takes_it()
    {
        // The archive annex has a locked door between the entrance and the exit.
        MemoryPreferenceStore prefs = Store(("currentLevelSubtasks", 2), ("MissionNumber", 1), ("TotalEvidences", 2));
        prefs.SetFloat("MaxPlayerHealth", 30f);
        using HeadlessHost host = Gameplay(prefs);
        UI.levelStartBtn.OnClick.Invoke();
        host.RunFrames(2);
        Assert.False(KeyDrawn(host));

        GuardHunt.TakeKeys(host);
        host.RunFrame();
        Assert.True(Manager.isPlayerHasKey);
        Assert.True(KeyDrawn(host));

        Assert.True(GuardHunt.WalkIntoExit(host));
        Assert.False(Manager.isPlayerHasKey);
        // Reads the icon's own flag, since no further frame is run here for KeyDrawn to inspect.
        Assert.False(UI.GamePlayUICanvas.GetComponentInChildren<KeyIndicator>()!.keyIcon.ActiveSelf);
    }

    [Theory]
    [InlineData(InputDeviceKind.Keyboard, ControlHints.MoveKeyboard, ControlHints.CollectKeyboard)]
    [InlineData(InputDeviceKind.Gamepad, ControlHints.MoveGamepad, ControlHints.CollectGamepad)]
    [InlineData(InputDeviceKind.Touch, ControlHints.MoveTouch, ControlHints.CollectTouch)]
    public void The_hints_name_the_controls_of_the_device_used_last(InputDeviceKind device, string move, string collect)
    {
        using HeadlessHost host = Gameplay(Store());
        host.RunFrame();
        Assert.Equal(ControlHints.MoveKeyboard, UI.levelStartHint.Value);

        // The popup is already up when the player picks up the pad or touches the screen.
        host.World.Input.LastDevice = device;
        // Both the hint values and the drawn texts are read after this frame; the assertions would
        // otherwise see the keyboard hints.
        host.RunFrame();

        Assert.Contains(move, Drawn.Texts(host));
        Assert.Equal(collect, UI.collectHint.Value);
    }

    private static bool KeyDrawn(HeadlessHost host)
    {
        foreach (UIDrawItem item in host.World.Rendering.Frame.UIItems)
        {
            // Compares sprites by reference, so another picture that merely looks like the key
            // does not count. Items whose source is no image, or an image without a sprite, fail
            // the pattern.
            if (item.Source is Image { Sprite: { } sprite } && ReferenceEquals(sprite, GamePictures.Shared.Key))
            {
                return true;
            }
        }

        return false;
    }
}
