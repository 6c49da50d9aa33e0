/*
 * Checks the courtroom's parts one at a time. Tests that need managers and a built courtroom start
 * a CourtroomFixture; the others build a tiny scene of their own, with Flight for one evidence
 * item and a landing counter, and Figures for two matching characters of which one is pinned.
 * Those two helpers return the running host along with the components to watch, and the test
 * disposes the host. Behaviour is then read from frames and elapsed time, so the waits mark the
 * limits within which something must or must not have happened.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.courtroom;
using Verdict.Game.courtroom;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.player;
using Verdict.Game.ui_effects;

namespace Verdict.Game.Tests.courtroom;

/// <summary>The pieces the courtroom is made of: its builder, the flying evidence, the boy's hand pins and the animation-event receiver.</summary>
public sealed class CourtroomPartsTests
{
    // ---- The builder ------------------------------------------------------------------------

    [Fact]
    public void The_builder_fills_every_courtroom_reference_and_leaves_the_courtroom_closed_away_from_the_buildings()
    {
        using var court = CourtroomFixture.Start(evidences: 1);
        ReferenceManager.JudgeSceneData data = court.Court;

        // Going through the fields by reflection means that a reference added to JudgeSceneData
        // later fails here, by name, until the builder fills it.
        foreach (System.Reflection.FieldInfo field in typeof(ReferenceManager.JudgeSceneData).GetFields())
        {
            Assert.True(field.GetValue(data) is not null, field.Name + " is not set");
        }

        // The names go with the girls by index, so both lists must keep five entries in the same
        // order.
        Assert.Equal(5, data.girlInJudgeScene.Length);
        Assert.Equal(["Lily", "Emma", "Mia", "Ruby", "Nora"], data.girlNames);
        Assert.False(data.JudgeSceneObject.ActiveSelf);
        Assert.True(data.JudgeSceneObject.Transform.Position.X >= 100f);
        // Being children of the courtroom object is what lets one SetActive call on it show or
        // hide everything listed here.
        Assert.All([data.boy, data.Judge, data.dummyPlayerEvidence, data.dummyJudgeEvidence, data.tapText, data.tapButtonToShowEvidenceToJudge, data.JudgeSceneVictoryEffect],
            obj => Assert.True(obj.Transform.IsChildOf(data.JudgeSceneObject.Transform)));
        Assert.False(data.JudgeSceneVictoryEffect.ActiveSelf);
        // The evidence template is fetched by name and not through a field of the courtroom data,
        // so the loop above cannot cover it.
        ObjectTemplate? evidence = Resources.Load("Evidence");
        Assert.NotNull(evidence);
    }

    [Fact]
    public void The_gameplay_scene_can_be_loaded_again_with_its_courtroom()
    {
        using var court = CourtroomFixture.Start(evidences: 1);

        // Every building reloads the scene: the builder runs again in the same world.
        court.Host.World.LoadScene(0);
        court.Host.RunFrames(2);
        // The fixture reads GameManager.Instance on every access, so after the reload this call
        // goes to the new scene's manager. A manager kept in a local variable from before the load
        // would be the old one.
        court.Game.activeJudgeScene();
        court.Host.RunFrame();

        Assert.True(court.Court.JudgeSceneObject.ActiveInHierarchy);
        Assert.True(court.Court.dummyPlayerEvidence.ActiveSelf);
    }

    [Fact]
    public void A_won_verdict_sets_off_the_confetti_and_everyone_cheers()
    {
        // Girl 2 is stored before the scene starts and has to match the index checked below. With
        // allEvidence set, the verdict goes in the player's favour.
        using var court = CourtroomFixture.Open(evidences: 1, girl: 2, allEvidence: true).WaitForButton();

        court.Hold(0.3f);
        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        // The log line marks only the moment of the verdict. The confetti and the cheering are
        // given a further 1.6 s to begin.
        court.Host.RunSeconds(1.6f);

        Assert.True(court.Court.JudgeSceneVictoryEffect.ActiveSelf);
        Assert.True(court.Court.boy.GetComponent<Animator>()!.GetBool("Happy"));
        Assert.True(court.Court.girlInJudgeScene[2].GetComponent<Animator>()!.GetBool("Happy"));
        Assert.True(court.Court.JudgeSceneVictoryEffect.GetComponentInChildren<ParticleBurst>()!.IsActiveAndEnabled);
    }

    // ---- The flying evidence ----------------------------------------------------------------

    [Fact]
    public void An_item_rises_glides_onto_its_end_point_and_reports_once_for_every_flight()
    {
        using HeadlessHost host = Flight(withEnd: true, out MoveWithCurveEffect flight, out Landings landings);
        SceneObject end = flight.endPos;

        // Flight leaves the component disabled, so the journey begins here and the frames counted
        // below are frames of flight.
        flight.Enabled = true;
        float highest = 0f;
        // The item starts at height 1 and must reach its peak of 8 within these 36 frames, without
        // having reported a landing yet.
        for (int frame = 0; frame < 36; frame++)
        {
            host.RunFrame();
            highest = MathF.Max(highest, flight.Transform.Position.Y);
        }

        Assert.Equal(8f, highest, 0.01f);
        Assert.Equal(0, landings.Count);
        Assert.True(host.RunUntil(() => landings.Count > 0, 3f));
        Assert.Equal(1, landings.Count);
        Assert.False(flight.SceneObject.ActiveSelf);
        // The item must have ended near the desk at (3, 1.8, 2), not above its start at x = 0 and
        // z = 0, which is where it stays without an end point.
        Assert.True(Vector3.Distance(end.Transform.Position, flight.Transform.Position) < 0.5f);
        Assert.Equal(end.Transform.EulerAngles.Y, flight.Transform.EulerAngles.Y, 0.5f);

        // Shown again, it flies again: not one report at once for the old flight's end.
        flight.SceneObject.SetActive(true);
        // Half a second is too short for a full flight, so a second report by now would be left
        // over from the first one.
        host.RunSeconds(0.5f);
        Assert.Equal(1, landings.Count);
        Assert.True(host.RunUntil(() => landings.Count > 1, 3f));
        // The extra second after the second landing would show up any repeated report; the count
        // must stay at one for each flight.
        host.RunSeconds(1f);
        Assert.Equal(2, landings.Count);
    }

    [Fact]
    public void Without_an_end_point_the_item_shrinks_where_it_rose_and_still_reports()
    {
        using HeadlessHost host = Flight(withEnd: false, out MoveWithCurveEffect flight, out Landings landings);
        // Taken before the flight, since x and z must come out unchanged while the height goes
        // from 1 to 8 and stays there.
        Vector3 start = flight.Transform.Position;

        flight.Enabled = true;
        Assert.True(host.RunUntil(() => landings.Count > 0, 3f));

        Assert.False(flight.SceneObject.ActiveSelf);
        Assert.Equal(start.X, flight.Transform.Position.X, 0.001f);
        Assert.Equal(start.Z, flight.Transform.Position.Z, 0.001f);
        Assert.Equal(8f, flight.Transform.Position.Y, 0.01f);
    }

    // ---- The hand pins ----------------------------------------------------------------------

    [Fact]
    public void Pinned_hands_reach_their_points_and_an_unpinned_limb_keeps_its_animation()
    {
        Vector3 pin = new(-0.15f, 1.1f, 0.35f);
        using HeadlessHost host = Figures(pin, ikActive: true, out HumanoidRig pinned, out HumanoidRig free);
        host.RunFrames(3);

        // The pinned figure stands at the origin, so its local pin point is also the world point.
        Assert.True(Vector3.Distance(pin, pinned.GetBone(HumanBone.LeftHand)!.Position) < 0.02f);
        // The right hand has no pin point: it is where the clip put it, as on the figure without a rig.
        Vector3 right = pinned.GetBone(HumanBone.RightHand)!.Position - pinned.Transform.Position;
        // The figures stand 3 units apart, so each hand is measured from its own figure's position
        // before the two are compared.
        Vector3 freeRight = free.GetBone(HumanBone.RightHand)!.Position - free.Transform.Position;
        Assert.True(Vector3.Distance(right, freeRight) < 0.001f);
    }

    [Fact]
    public void Switching_the_pins_off_frees_the_right_hand_and_leaves_the_other_weights_as_they_were()
    {
        Vector3 pin = new(-0.15f, 1.1f, 0.35f);
        using HeadlessHost host = Figures(pin, ikActive: true, out HumanoidRig pinned, out _);
        host.RunFrames(2);
        // The control sits on the root object and the skeleton was built beneath it, so it is
        // looked up from the rig towards its parents.
        rigControl rig = pinned.GetComponentInParent<rigControl>()!;
        Animator animator = rig.GetComponent<Animator>()!;

        rig.ikActive = false;
        host.RunFrames(2);

        // Switching ikActive off sets the right hand's weights to 0, while the left hand and left
        // foot keep the weight of 1 they had. The foot has that weight even though no point was
        // set for it here.
        Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(0f, animator.GetIKRotationWeight(IKGoal.RightHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(IKGoal.LeftHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(IKGoal.LeftFoot));
    }

    [Fact]
    public void The_ragdoll_switch_frees_or_freezes_every_body_under_the_character()
    {
        using HeadlessHost host = Figures(Vector3.Zero, ikActive: false, out HumanoidRig pinned, out _);
        rigControl rig = pinned.GetComponentInParent<rigControl>()!;
        // A leg bone deep in the skeleton is used, so the switch has to search the whole hierarchy
        // and not just the root.
        SceneObject limb = pinned.GetBone(HumanBone.LeftUpperLeg)!.SceneObject;
        Rigidbody body = limb.AddComponent<Rigidbody>();
        // Body and collider start out in the frozen state, so the first call has to change both of
        // them for the test to pass.
        body.IsKinematic = true;
        BoxCollider box = limb.AddComponent<BoxCollider>();
        box.Enabled = false;

        // The argument reads the other way round from the method's name: true hands the bodies to
        // physics and enables their colliders, false makes them kinematic and disables the
        // colliders.
        rig.DisableRagdoll(true);
        Assert.False(body.IsKinematic);
        Assert.True(box.Enabled);

        rig.DisableRagdoll(false);
        Assert.True(body.IsKinematic);
        Assert.False(box.Enabled);
    }

    // ---- Animation events -------------------------------------------------------------------

    [Fact]
    public void The_evidence_card_of_the_document_animation_comes_up_and_is_drawn_last()
    {
        using var host = new HeadlessHost(new SceneList().Add("Cards", world =>
        {
            SceneObject anim = world.CreateObject("DocumentAnim");
            anim.AddComponent<AnimEvents>();
            for (int i = 0; i < 5; i++)
            {
                SceneObject card = world.CreateObject("Card" + i, anim.Transform);
                // Each face starts hidden, so finding one active afterwards shows that the event
                // turned it on.
                world.CreateObject("Face" + i, card.Transform).SetActive(false);
            }
        }));
        host.Start(0);
        SceneObject anim = host.World.Find("DocumentAnim")!;

        // Of the five cards, the one at index 3 is moved behind Card4 to the last place and its
        // first child is switched on. The other four keep their order, which the final assertion
        // spells out.
        anim.GetComponent<AnimEvents>()!.setLastChildToEvidence();

        Transform evidence = anim.Transform.GetChild(4);
        Assert.Equal("Card3", evidence.SceneObject.Name);
        Assert.True(evidence.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(["Card0", "Card1", "Card2", "Card4", "Card3"], Enumerable.Range(0, 5).Select(i => anim.Transform.GetChild(i).SceneObject.Name));
    }

    [Fact]
    public void The_gem_burst_hands_its_gems_to_their_movers_a_moment_after_the_event()
    {
        using var court = CourtroomFixture.Start(evidences: 0);
        // The fixture names each HUD placeholder after the field it fills, so this object is found
        // by a field's name. Renaming the field would end in the exception.
        SceneObject spread = court.Host.World.Find("gemSpreadAnim") ?? throw new InvalidOperationException("no gem burst");
        Animator burst = spread.AddComponent<Animator>();
        MoveSimpleUIElement[] movers = new MoveSimpleUIElement[3];
        for (int i = 0; i < movers.Length; i++)
        {
            // The gems are made children of the burst object, which is where the event has to find
            // them. They start disabled, so being enabled later can only come from the event.
            movers[i] = court.Host.World.CreateUIObject("Gem" + i, spread.GetComponent<RectTransform>()!).SceneObject.AddComponent<MoveSimpleUIElement>();
            movers[i].Enabled = false;
            movers[i].dontDestroy = true;
            movers[i].dontHide = true;
        }

        AnimEvents events = spread.AddComponent<AnimEvents>();
        events.disableAnim();
        // The handover is delayed, not immediate: nothing may have changed after 0.05 s, and by
        // 0.15 s in all the animator must be off and the movers on.
        court.Host.RunSeconds(0.05f);
        Assert.True(burst.Enabled);
        Assert.All(movers, m => Assert.False(m.Enabled));

        court.Host.RunSeconds(0.1f);
        Assert.False(burst.Enabled);
        Assert.All(movers, m => Assert.True(m.Enabled));
    }

    // ---- Fixtures ---------------------------------------------------------------------------

    private static HeadlessHost Flight(bool withEnd, out MoveWithCurveEffect flight, out Landings landings)
    {
        var host = new HeadlessHost(new SceneList().Add("Flight", world =>
        {
            SceneObject item = world.CreateObject("Item");
            item.Transform.Position = new Vector3(0f, 1f, 0f);
            item.Transform.LocalScale = new Vector3(0.08f);
            MoveWithCurveEffect effect = item.AddComponent<MoveWithCurveEffect>();
            // Kept disabled while the scene is built, so a test can note the starting position and
            // choose the moment of take-off.
            effect.Enabled = false;
            if (withEnd)
            {
                SceneObject end = world.CreateObject("Desk");
                end.Transform.Position = new Vector3(3f, 1.8f, 2f);
                end.Transform.EulerAngles = new Vector3(90f, 30f, 0f);
                effect.endPos = end;
            }

            Landings counter = world.CreateObject("Counter").AddComponent<Landings>();
            // The callback is registered by target and method name, so nameof keeps the string in
            // step if Landed is renamed.
            effect.OnCompleteAction.Add(counter, nameof(Landings.Landed));
        }));
        host.Start(0);
        flight = host.World.Find("Item")!.GetComponent<MoveWithCurveEffect>()!;
        landings = host.World.Find("Counter")!.GetComponent<Landings>()!;
        return host;
    }

    /// <summary>Two boys side by side playing the same clip; the first pins its left hand (local point <paramref name="pin"/>).</summary>
    private static HeadlessHost Figures(Vector3 pin, bool ikActive, out HumanoidRig pinned, out HumanoidRig free)
    {
        var host = new HeadlessHost(new SceneList().Add("Figures", world =>
        {
            for (int i = 0; i < 2; i++)
            {
                SceneObject root = world.CreateObject(i == 0 ? "Pinned" : "Free");
                // The first figure stands at the origin, which makes its local pin point equal to
                // the world point the test compares with. The second stands 3 units to the side.
                root.Transform.Position = new Vector3(i * 3f, 0f, 0f);
                HumanoidRig.Build(world, root.Transform, HumanoidLook.Boy);
                root.AddComponent<Animator>().Controller = AnimatorControllers.Boy();
                // Only the first figure gets the control. The other plays the same clip untouched
                // and serves as the reference for an unpinned limb.
                if (i == 0)
                {
                    SceneObject point = world.CreateObject("LeftHandPin", root.Transform);
                    point.Transform.LocalPosition = pin;
                    rigControl rig = root.AddComponent<rigControl>();
                    rig.ikActive = ikActive;
                    // The remaining points stay unset, which is how the tests get limbs that must
                    // follow the clip although the control is active.
                    rig.IKPoints.leftHand = point.Transform;
                }
            }
        }));
        host.Start(0);
        pinned = host.World.Find("Pinned")!.GetComponentInChildren<HumanoidRig>()!;
        free = host.World.Find("Free")!.GetComponentInChildren<HumanoidRig>()!;
        return host;
    }

    /// <summary>
    /// Counts every call and never resets, so a test can tell one landing from a repeated one by
    /// comparing totals.
    /// </summary>
    private sealed class Landings : Component
    {
        public int Count { get; private set; }

        public void Landed() => Count++;
    }
}
