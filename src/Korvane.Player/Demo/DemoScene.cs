/*
 * Assembles the demonstration's world from two cameras, two lights, a knot and its shadow, and
 * keeps hold of the parts others need. Build does the work in one pass and returns them through
 * the private constructor. The device camera supplies the backdrop and the content camera draws
 * the model over it; they share a pose and field of view, which is what makes the knot appear to
 * stand on the painted card. Callers resize the model through Spinner.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Demo;

/// <summary>
/// The scene the player opens until an application is loaded: the device camera showing a desk with
/// a printed card, and a content camera drawing a lit, textured, turning knot standing on the card.
/// </summary>
internal sealed class DemoScene
{
    /// <summary>
    /// Serves as the layer of the model and its shadow, the bit in the content camera's mask, and
    /// that camera's depth.
    /// </summary>
    public const int ContentLayer = 10;

    private DemoScene(Camera deviceCamera, Camera contentCamera, SceneObject model, Spinner spinner)
    {
        DeviceCamera = deviceCamera;
        ContentCamera = contentCamera;
        Model = model;
        Spinner = spinner;
    }

    public Camera DeviceCamera { get; }

    public Camera ContentCamera { get; }

    public SceneObject Model { get; }

    public Spinner Spinner { get; }

    public static DemoScene Build(World world, bool paintBackground = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Both cameras use this eye and target; moving one alone would slide the knot off the
        // card.
        var eye = new Vector3(0.07f, 0.36f, -0.5f);
        var target = new Vector3(0.07f, 0.07f, 0.06f);

        var device = new SceneObject("Device Camera", world);
        device.Transform.Position = eye;
        device.Transform.LookAt(target);
        var deviceCamera = device.AddComponent<Camera>();
        deviceCamera.FieldOfView = 52f;
        deviceCamera.Depth = 0f;
        deviceCamera.ClearFlags = CameraClearFlags.Color;
        deviceCamera.BackgroundColor = new Color(0.08f, 0.09f, 0.11f);
        // Bit 0 here and bit 10 on the content camera do not overlap, so the knot is not drawn by
        // both.
        deviceCamera.CullingMask = 1 << 0;
        deviceCamera.IsMain = true;
        var background = device.AddComponent<CameraBackground>();
        var cardSize = new Vector2(0.297f, 0.21f);
        if (paintBackground)
        {
            // Has to come after the pose and field of view are set, because the painter casts its
            // rays from them. When painting is turned off, the background is left without a
            // texture here.
            background.Texture = Pictures.DeskView(deviceCamera, 1280, 720, cardSize);
        }

        var content = new SceneObject("Content Camera", world) { Layer = ContentLayer };
        content.Transform.Position = eye;
        content.Transform.LookAt(target);
        var contentCamera = content.AddComponent<Camera>();
        contentCamera.FieldOfView = deviceCamera.FieldOfView;
        // A depth of 10 against 0 puts this camera after the device camera, and clearing depth
        // alone keeps the desk picture behind the model.
        contentCamera.Depth = ContentLayer;
        contentCamera.ClearFlags = CameraClearFlags.DepthOnly;
        contentCamera.CullingMask = 1 << ContentLayer;
        // The eye is about 0.63 units from its target, so the near plane is kept small for a model
        // this close.
        contentCamera.NearClipPlane = 0.02f;
        contentCamera.FarClipPlane = 20f;

        var key = new SceneObject("Key Light", world);
        key.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        var keyLight = key.AddComponent<Light>();
        keyLight.Kind = LightKind.Directional;
        keyLight.Color = new Color(1f, 0.94f, 0.86f);
        keyLight.Intensity = 0.95f;

        var rim = new SceneObject("Rim Light", world);
        // About 0.73 units from the knot's centre, well within the light's range of 1.6.
        rim.Transform.Position = new Vector3(0.45f, 0.5f, 0.4f);
        var rimLight = rim.AddComponent<Light>();
        rimLight.Kind = LightKind.Point;
        rimLight.Color = new Color(0.55f, 0.85f, 1f);
        rimLight.Intensity = 1.3f;
        rimLight.Range = 1.6f;

        var model = new SceneObject("Knot", world) { Layer = ContentLayer };
        // Above the world origin, where the painted card is centred; changing X or Z moves the
        // knot off the card's middle.
        model.Transform.Position = new Vector3(0f, 0.08f, 0f);
        model.AddComponent<MeshFilter>().Mesh = Shapes.TorusKnot(0.052f, 0.015f);
        var skin = new Material("Knot", "Standard") { MainTexture = Pictures.KnotSkin() };
        skin.SetFloat("_Glossiness", 0.75f);
        model.AddComponent<MeshRenderer>().SharedMaterial = skin;
        var spinner = model.AddComponent<Spinner>();

        var shadow = new SceneObject("Contact Shadow", world) { Layer = ContentLayer };
        // Just above height 0, the plane on which the desk and card are painted, so the shadow
        // appears to lie on the card.
        shadow.Transform.Position = new Vector3(0f, 0.001f, 0f);
        shadow.AddComponent<MeshFilter>().Mesh = Shapes.Quad(0.2f);
        // Unlit so the lamps do not brighten the shadow, and in the transparent queue so it blends
        // over what is already drawn.
        var shade = new Material("Contact Shadow", "Unlit/Transparent")
        {
            MainTexture = Pictures.ContactShadow(),
            RenderQueue = RenderQueue.Transparent,
        };
        shadow.AddComponent<MeshRenderer>().SharedMaterial = shade;

        return new DemoScene(deviceCamera, contentCamera, model, spinner);
    }
}
