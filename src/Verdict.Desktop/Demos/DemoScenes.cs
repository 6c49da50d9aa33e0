using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>The engine demos reachable with <c>--demo NAME</c>: each a one-scene world to look at a service working.</summary>
internal static class DemoScenes
{
    private static readonly (string Name, string About, Action<World> Build)[] All =
    [
        ("physics", "falling bodies, characters stopping at walls, a ragdoll", PhysicsDemo.Build),
        ("nav", "agents walking round a wall and giving way", NavDemo.Build),
        ("anim", "the characters' rigs playing their clips", AnimDemo.Build),
        ("stress", "a whole building, twenty guards and their vision fans, to measure the renderer", StressDemo.Build),
        ("gallery", "every clip, tweens, particles, glow, outline, a sprite and a UI screen", GalleryDemo.Build),
        ("store-looks", "the agent holding each weapon of the store and wearing each armour, with the cards' pictures", StoreLooksDemo.Build),
        ("faces", "the cast face to face with the camera, the girls' portraits above them", FacesDemo.Build),
        ("gunman", "a wandering gunman whose detector turns red on the player, and who turns and shoots", GunmanDemo.Build),
        (LookDemo.Name, "a plain room and a guard under the sun: contact shadows in the corner, the guard's shadow", LookDemo.Build),
    ];

    /// <summary>The names, for the usage and error messages.</summary>
    public static string Names => string.Join(", ", Array.ConvertAll(All, d => d.Name)) + ", screens, screens:SCREEN (" + string.Join(", ", ScreensTour.Steps) + "), building:L-B (level 0-3, building 0 to L+2), guards:SHOT (" + string.Join(", ", GuardsTour.Shots) + "), " + OcclusionTour.DemoName + ", " + OcclusionTour.SignDemoName + ", " + GunmanTour.DemoName;

    public static bool Exists(string name) => Array.Exists(All, d => d.Name == name) || ScreensTour.Accepts(name, out _) || BuildingView.Accepts(name, out _, out _) || GuardsTour.Accepts(name, out _) || OcclusionTour.Accepts(name) || GunmanTour.Accepts(name);

    /// <summary>
    /// Whether <paramref name="demo"/> plays the real game (the screens tour, a building view, the
    /// guards tour, the occlusion tour). Such a run keeps to a store of its own: the tours start from a fresh store and
    /// write the progress they need, and the player's saved progress must not pay for it.
    /// </summary>
    public static bool PlaysTheGame(string? demo) =>
        demo is not null && (ScreensTour.Accepts(demo, out _) || BuildingView.Accepts(demo, out _, out _) || GuardsTour.Accepts(demo, out _) || OcclusionTour.Accepts(demo) || GunmanTour.Accepts(demo));

    /// <summary>A scene list whose only scene is the named demo.</summary>
    public static SceneList Create(string name)
    {
        foreach ((string demo, _, Action<World> build) in All)
        {
            if (demo == name)
            {
                return new SceneList().Add("Demo " + demo, build);
            }
        }

        throw new ArgumentException($"no demo named '{name}' (demos: {Names})", nameof(name));
    }
}
