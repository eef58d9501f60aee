/*
 * Settings read from JSON are turned into a populated demo world: DemoSettings.Load supplies the
 * values and DemoScene.Build spends them on a background, camera, sun, floor and figure. Build
 * makes the given world current first, since the objects it creates are not handed a world, and
 * returns the pieces a caller may want to steer or inspect. Vectors and colours travel as plain
 * float arrays, which V3 and C check for length and convert.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Engine.Raylib.Demo;

/// <summary>Settings of the engine demo scene, read from content/scenes/demo.json.</summary>
public sealed class DemoSettings
{
    /// <summary>
    /// A property absent from the file keeps the initial value given here, so a file may list only
    /// what it changes. The serializer matches property names by exact case by default.
    /// </summary>
    public float[] CameraPosition { get; set; } = { 0, 1.6f, -4.2f };
    public float[] CameraLookAt { get; set; } = { 0, 0.8f, 0 };
    public float FieldOfView { get; set; } = 50;
    public float[] BackgroundTop { get; set; } = { 0.42f, 0.62f, 0.92f, 1 };
    public float[] BackgroundBottom { get; set; } = { 0.93f, 0.86f, 0.74f, 1 };
    public float[] Ambient { get; set; } = { 0.32f, 0.34f, 0.4f, 1 };
    public float[] LightEuler { get; set; } = { 50, -30, 0 };
    public float[] LightColor { get; set; } = { 1, 0.96f, 0.88f, 1 };
    public float LightIntensity { get; set; } = 0.95f;
    public float[] FloorColor { get; set; } = { 0.55f, 0.6f, 0.52f, 1 };
    public float FloorSize { get; set; } = 3;
    public float[] RagdollPosition { get; set; } = { 0, 0, 0 };
    public float[] RagdollEuler { get; set; } = { 0, 200, 0 };
    public float AnimatedSeconds { get; set; } = 1;

    public const string Key = "scenes/demo";

    /// <summary>The content file's settings; a missing or broken file is logged and the defaults are used.</summary>
    public static DemoSettings Load(Logger log)
    {
        var path = Path.Combine(Engine.ContentFiles.Root, Key + ".json");
        try
        {
            // A file holding just the JSON literal null deserializes to null, hence the fallback.
            // Missing files and folders raise exceptions derived from IOException, so the filter
            // below covers them.
            return JsonSerializer.Deserialize<DemoSettings>(File.ReadAllText(path)) ?? new DemoSettings();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            log.Error($"Demo scene {path} could not be read ({e.Message}); using defaults");
            return new DemoSettings();
        }
    }

    /// <summary>
    /// Too short an array gives the zero vector; entries after the third are ignored.
    /// </summary>
    public static Vector3 V3(float[] a) => a.Length >= 3 ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;
    /// <summary>
    /// Three entries mean opaque: 0.5, 0.6, 0.7 gets alpha 1. Fewer than three give white.
    /// </summary>
    public static Color C(float[] a) => a.Length >= 3 ? new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f) : Color.White;
}

/// <summary>The engine demo: a lit floor, a gradient sky, and a figure that walks for a second, then falls.</summary>
public static class DemoScene
{
    public sealed record Built(Camera Camera, GameObject Ragdoll, DemoFigureMotion Motion, GameObject Floor);

    public static Built Build(World world, DemoSettings? settings = null, Vector3? ragdollOffset = null)
    {
        // Passing settings skips the content file altogether.
        var s = settings ?? DemoSettings.Load(world.Logger);
        using var scope = world.MakeCurrent();
        var background = new Material("Gradient") { Name = "Background" };
        background.SetColor(Material.TopId, DemoSettings.C(s.BackgroundTop));
        background.SetColor(Material.BottomId, DemoSettings.C(s.BackgroundBottom));
        world.Rendering.BackgroundMaterial = background;
        world.Rendering.AmbientLight = DemoSettings.C(s.Ambient);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = s.FieldOfView;
        camGo.Transform.Position = DemoSettings.V3(s.CameraPosition);
        // Aiming depends on where the camera stands, so the position is set first.
        camGo.Transform.LookAt(DemoSettings.V3(s.CameraLookAt));

        var lightGo = new GameObject("Sun");
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = DemoSettings.C(s.LightColor);
        light.Intensity = s.LightIntensity;
        lightGo.Transform.Rotation = MathUtil.Euler(DemoSettings.V3(s.LightEuler));

        // A warm lamp above the figure gives the floor a visible pool of light.
        var lampGo = new GameObject("Lamp");
        var lamp = lampGo.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.85f, 0.6f);
        lamp.Intensity = 0.6f;
        lamp.Range = 4.5f;
        lampGo.Transform.Position = new Vector3(0.6f, 2.2f, -0.8f);

        var floor = new GameObject("Floor");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.SetPrimitive(PrimitiveType.Plane);
        floorRenderer.SharedMaterial = new Material { Name = "Floor", Color = DemoSettings.C(s.FloorColor) };
        // The default FloorSize of 3 gives 3 / 10 * 2 = 0.6 in x and z; y stays 1, so the collider
        // below keeps its thickness.
        floor.Transform.LocalScale = new Vector3(s.FloorSize / 10f * 2f, 1f, s.FloorSize / 10f * 2f);
        var floorBox = new GameObject("Floor Collider");
        floorBox.Transform.SetParent(floor.Transform, false);
        var box = floorBox.AddComponent<BoxCollider>();
        // As a child of the floor the box is scaled with it: 20 units become 12 at the default
        // size. Its centre, half a unit down, puts the top face level with the floor's origin.
        box.Size = new Vector3(20f, 1f, 20f);
        box.Center = new Vector3(0, -0.5f, 0);

        var figureMaterial = new Material { Name = "Ragdoll" };
        // The offset is added in world axes, so the figure's own rotation does not turn it.
        var ragdoll = DemoFigure.Build(DemoSettings.V3(s.RagdollPosition) + (ragdollOffset ?? Vector3.Zero), MathUtil.Euler(DemoSettings.V3(s.RagdollEuler)), figureMaterial);
        var motion = ragdoll.AddComponent<DemoFigureMotion>();
        motion.AnimatedSeconds = s.AnimatedSeconds;
        return new Built(camera, ragdoll, motion, floor);
    }
}
