/*
 * Compares each shipped building, as created in a world, with the plan loaded from its file. The
 * first test reads the plan, instantiates the building's template, and checks guards, routes,
 * paths and noise zones against it before a frame can move anybody. The second goes through the
 * gameplay scene instead and checks that the level it generated has its guards, nav mesh and drop
 * templates. Positions are compared through the plan's own cell centres, so a change of cell size
 * needs no change here.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;
using Verdict.Game.Tests.world;
using Verdict.Game.world;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.enemies;

/// <summary>Every shipped building brings its guards, on their marks with their routes, its noise zones, and the nav mesh the guards walk.</summary>
public sealed class GuardSpawnTests
{
    /// <summary>
    /// One test case per shipped file, so a newly shipped building is covered without an edit here.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (string name in BuildingFiles.Shipped)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_building_stands_its_guards_on_their_marks_with_their_routes_hears_its_glass_and_walks_them_on_its_nav_mesh(string file)
    {
        BuildingPlan plan = BuildingFiles.LoadShipped(file);
        SceneObject? building = null;
        using HeadlessHost host = PropScene.Start(world => building = world.Instantiate(BuildingFiles.Template(world, file, plan), Vector3.Zero, Quaternion.Identity));
        // Checked before the first frame: from then on the guards walk and turn.
        World world = host.World;
        BuildingGuards starts = building!.GetComponent<BuildingGuards>()!;
        Enemy[] guards = building.GetComponentsInChildren<Enemy>();

        // Gunmen wander on their own (their own tests); the guards are checked against their lines.
        int[] lineOf = [.. Enumerable.Range(0, plan.Guards.Count).Where(k => !plan.Guards[k].IsGunman)];
        // BuildingEnemies counts both kinds, the guards (Enemy) and the gunmen (EnemyAI).
        Assert.Equal(plan.BuildingEnemies, guards.Length + building.GetComponentsInChildren<EnemyAI>().Length);
        Assert.Equal(lineOf.Length, guards.Length);
        // Starts keeps an entry for every plan line, gunmen included, so it is indexed by plan
        // line and not by guard.
        Assert.Equal(plan.Guards.Count, starts.guards.Count);
        int carriers = 0;
        for (int i = 0; i < guards.Length; i++)
        {
            GuardPlan line = plan.Guards[lineOf[i]];
            Enemy guard = guards[i];
            string who = $"{file} guard {i} (line {line.Line})";
            Assert.True(Vector3.Distance(plan.CellCentre(line.Start), guard.Transform.Position) < 1e-3f, who);
            // DeltaAngle takes the short way round, so a yaw of 0 and a reading of 359.95 differ
            // by 0.05, not by nearly a full turn.
            Assert.True(MathF.Abs(MathX.DeltaAngle(line.Yaw, guard.Transform.EulerAngles.Y)) < 0.1f, who);
            // Two separate enums matched by number: their members must keep the same values.
            Assert.Equal((int)line.Patrol, (int)guard.type);
            Assert.Equal(starts.guards[lineOf[i]].patrol_path, guard.patrol_path);
            Assert.Equal(line.Route.Count, guard.patrol_path.Length);
            for (int p = 0; p < line.Route.Count; p++)
            {
                Assert.True(Vector3.Distance(plan.CellCentre(line.Route[p]), guard.patrol_path[p]!.Transform.Position) < 1e-3f, $"{who}: patrol point {p}");
            }

            bool carries = guard.GetComponent<EnemyDemo>()!.IsEvidence;
            Assert.Equal(line.CarriesEvidence, carries);
            carriers += carries ? 1 : 0;

            // He stands on the mesh and can walk to every point of his route.
            Vector3 at = guard.Transform.Position;
            Assert.True(world.Navigation.SamplePosition(at, out NavMeshHit hit, 0.5f), $"{who}: no nav mesh under him");
            // Only X and Z count, since the mesh may lie a little above or below his feet.
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(hit.Position.X, hit.Position.Z)) < 0.05f, $"{who}: off the nav mesh by {hit.Position - at}");
            // And the player's way in reaches him, locked doors included (they open for the key).
            Vector3 entrance = world.Find("PlayerPos1")!.Transform.Position;
            var way = new NavMeshPath();
            // A true result alone is not enough: Complete is asked for too, so a path that stops
            // short of him fails.
            Assert.True(world.Navigation.CalculatePath(entrance, at, way) && way.Status == NavMeshPathStatus.Complete, $"{who}: cut off from the entrance");

            // A guard who only faces one way walks no route, so his points need not be reachable.
            if (line.Patrol != GuardPatrol.FacingOnly)
            {
                var path = new NavMeshPath();
                foreach (SceneObject? point in guard.patrol_path)
                {
                    Assert.True(world.Navigation.CalculatePath(at, point!.Transform.Position, path) && path.Status == NavMeshPathStatus.Complete, $"{who}: no way to {point.Name}");
                }
            }
        }

        // Exactly one guard per building carries the evidence, whatever the plan's lines say.
        Assert.Equal(1, carriers);

        NoiseZone[] zones = building.GetComponentsInChildren<NoiseZone>();
        // Each 'n' cell of the plan becomes one noise zone.
        Assert.Equal(plan.CountCells(c => c == 'n'), zones.Length);
        Assert.Equal(starts.noiseZones.Count, zones.Length);
        foreach (NoiseZone zone in zones)
        {
            Assert.Same(EnemyTemplates.Of(world).Noise, zone.noise_fx);
            Assert.Equal(EnemyTemplates.NoiseRange, zone.alert_range);
            Assert.NotNull(zone.audio_source!.Clip);
            Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
        }

        // And they start their rounds without a fault.
        host.RunSeconds(1f);
    }

    [Fact]
    public void The_gameplay_scene_opens_on_a_building_whose_guards_are_already_there_and_wires_the_guards_blood()
    {
        using HeadlessHost host = Gameplay(Store(("FirstTimeGameLoad", 1), ("currentLevelNumber", 3), ("LevelNumber", 3), ("currentLevelSubtasks", 5)));
        // The level the scene generated for the stored level number 3, not one built by the test.
        SceneObject building = Manager.generatedLevel;

        // The count stored on the building must match the guards and gunmen really standing in it.
        Assert.Equal(building.GetComponent<BuildingData>()!.buildingEnemies, building.GetComponentsInChildren<Enemy>().Length + building.GetComponentsInChildren<EnemyAI>().Length);
        Assert.Same(EnemyTemplates.Of(host.World).Blood, Refs.bloodFX);
        Assert.NotNull(host.World.Navigation.Mesh);
        foreach (string name in (string[])[EnemyTemplates.DocumentName, EnemyTemplates.EvidenceName])
        {
            Assert.NotNull(host.World.Templates.Load(name));
        }
    }
}
