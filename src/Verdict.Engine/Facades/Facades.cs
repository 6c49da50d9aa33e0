using System.Numerics;
using Verdict.Engine.Diagnostics;

namespace Verdict.Engine;

// Static entry points for game code, each reading the world current on the calling thread, so
// game components read like game code while tests still drive a world of their own.

/// <summary>The clock of the current world.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => World.Current.Clock.InFixedStep ? GameClock.FixedStep : World.Current.Clock.DeltaTime;

    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => GameClock.FixedStep;

    /// <summary>Game seconds since the world started.</summary>
    public static float GameTime => (float)World.Current.Clock.GameTime;

    public static float UnscaledTime => (float)World.Current.Clock.UnscaledTime;

    public static long FrameCount => World.Current.Clock.FrameCount;

    /// <summary>0 pauses game time (fixed steps, waits, scheduled calls, tweens); 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = value;
    }
}

/// <summary>The debug log of the current world.</summary>
public static class Debug
{
    /// <summary>The development-build flag (<c>--debug</c>).</summary>
    public static bool IsDevelopmentBuild => World.Current.Log.IsDevelopmentBuild;

    // The game's own lines: kept in verdict.log at the level given, shown on the console only in a
    // development build (see ConsoleLogSink).
    public static void Log(string message) => World.Current.Log.WriteGame(LogLevel.Info, message);

    public static void Log(object? message) => Log(message?.ToString() ?? "null");

    public static void LogWarning(string message) => World.Current.Log.WriteGame(LogLevel.Warning, message);

    public static void LogWarning(object? message) => LogWarning(message?.ToString() ?? "null");

    public static void LogError(string message) => World.Current.Log.WriteGame(LogLevel.Error, message);

    public static void LogError(object? message) => LogError(message?.ToString() ?? "null");
}

/// <summary>The preferences store of the current world.</summary>
public static class Preferences
{
    public static int GetInt(string key, int defaultValue = 0) => World.Current.Preferences.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => World.Current.Preferences.GetFloat(key, defaultValue);

    public static void SetInt(string key, int value) => World.Current.Preferences.SetInt(key, value);

    public static void SetFloat(string key, float value) => World.Current.Preferences.SetFloat(key, value);

    public static bool HasKey(string key) => World.Current.Preferences.HasKey(key);

    public static void DeleteKey(string key) => World.Current.Preferences.DeleteKey(key);

    public static void DeleteAll() => World.Current.Preferences.DeleteAll();
}

/// <summary>The seedable random source of the current world.</summary>
public static class GameRandom
{
    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => World.Current.Random.Value;

    public static Vector3 InsideUnitSphere => World.Current.Random.InsideUnitSphere;

    public static Vector2 InsideUnitCircle => World.Current.Random.InsideUnitCircle;
}

/// <summary>
/// The input of the current frame: keys, the pointer, named axes and buttons, and touches. See
/// <see cref="InputState"/> for how the axes are made and smoothed.
/// </summary>
public static class Input
{
    public static bool GetKey(Key key) => World.Current.Input.GetKey(key);

    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => World.Current.Input.GetKeyUp(key);

    public static bool AnyKeyDown => World.Current.Input.AnyKeyDown;

    /// <summary>0 the primary (left) button or a finger on a touch screen, 1 the right, 2 the middle.</summary>
    public static bool GetPointerButton(int button) => World.Current.Input.GetPointerButton(button);

    public static bool GetPointerButtonDown(int button) => World.Current.Input.GetPointerButtonDown(button);

    public static bool GetPointerButtonUp(int button) => World.Current.Input.GetPointerButtonUp(button);

    /// <summary>Pointer position in window pixels, origin top-left (the first finger while one is down).</summary>
    public static Vector2 PointerPosition => World.Current.Input.PointerPosition;

    /// <summary>Scroll wheel movement this frame, in notches.</summary>
    public static float ScrollDelta => World.Current.Input.ScrollDelta;

    /// <summary>
    /// A named axis, smoothed: "Horizontal" and "Vertical" (−1..1; keys ease in and out at 3 units a
    /// second, sticks and the on-screen joystick pass through) or "Mouse ScrollWheel" (0.1 a notch).
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public static float GetAxis(string name) => World.Current.Input.GetAxis(name);

    /// <summary>A named axis without smoothing: keys as −1, 0 or 1.</summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public static float GetAxisRaw(string name) => World.Current.Input.GetAxisRaw(name);

    /// <summary>Whether a named button is held: "Sprint" (Left Shift) or "Jump" (Space), or a gamepad's.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public static bool GetButton(string name) => World.Current.Input.GetButton(name);

    /// <summary>Whether a named button went down this frame.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public static bool GetButtonDown(string name) => World.Current.Input.GetButtonDown(name);

    /// <summary>Whether a named button was released this frame.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public static bool GetButtonUp(string name) => World.Current.Input.GetButtonUp(name);

    /// <summary>This frame's touches, oldest finger first; the held left mouse button counts as one while no finger is down.</summary>
    public static ReadOnlySpan<Touch> Touches => World.Current.Input.Touches;

    public static int TouchCount => World.Current.Input.TouchCount;

    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchCount"/>.</exception>
    public static Touch GetTouch(int index) => World.Current.Input.GetTouch(index);

    /// <summary>When false only the first finger is reported (see <see cref="InputState.MultiTouchEnabled"/>).</summary>
    public static bool MultiTouchEnabled
    {
        get => World.Current.Input.MultiTouchEnabled;
        set => World.Current.Input.MultiTouchEnabled = value;
    }
}

/// <summary>Scene loading in the current world.</summary>
public static class Scenes
{
    /// <summary>Loads a scene by build index at the end of this frame.</summary>
    public static void Load(int buildIndex) => World.Current.LoadScene(buildIndex);

    public static SceneLoadOperation LoadAsync(int buildIndex) => World.Current.LoadSceneAsync(buildIndex);

    public static int ActiveBuildIndex => World.Current.ActiveSceneBuildIndex;

    public static void ReleaseUnusedAssets() => World.Current.ReleaseUnusedAssets();
}

/// <summary>Object templates loadable by name in the current world.</summary>
public static class Resources
{
    /// <summary>The template registered under that name, or null.</summary>
    public static ObjectTemplate? Load(string name) => World.Current.Templates.Load(name);
}

/// <summary>Finding, creating and destroying scene objects in the current world.</summary>
public static class Objects
{
    public static SceneObject? Find(string name) => World.Current.Find(name);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static T? FindFirstOfType<T>()
        where T : class => World.Current.FindFirstObjectOfType<T>();

    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        World.Current.Instantiate(template, position, rotation);

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        World.Current.Instantiate(template, parent);

    public static void Destroy(EngineObject target, float delay = 0f) => World.Current.Destroy(target, delay);

    public static void KeepAcrossLoads(SceneObject obj) => World.Current.KeepAcrossLoads(obj);
}
