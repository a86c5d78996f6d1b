/*
 * Builds small content packages in memory, loads their template "T" into a new World and compares
 * the components' properties with the JSON settings. One test loads a manifest that holds many
 * helpers and checks both plain values and references between objects. The other feeds malformed
 * settings to a SimpleButton and expects a warning, with the defaults left in place. Both read the
 * same log capture, which tells a setting that was taken from one that was refused.
 */
using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Packages;
using Korvane.Testing;
using Korvane.Tests.Loading;

namespace Korvane.Tests.ContentComponents;

/// <summary>Packages set the helper components up by the data's own setting names.</summary>
public sealed class HelperSettingsTests : IDisposable
{
    /// <summary>
    /// The child names double as the paths the test looks up, so renaming one means changing the
    /// assertions and the references inside the JSON too. Values come in several forms on purpose:
    /// an enum as text ("EMAIL") and as a number (-1), a colour as hex and as an array.
    /// </summary>
    private const string Manifest = """
        {"format": 1, "name": "helpers",
         "materials": [{"name": "Paint", "color": "#ffffff"}, {"name": "Ghost", "color": "#ffffff"}],
         "templates": [{"name": "T", "root": {"name": "T", "children": [
           {"name": "Spinner", "components": [{"type": "SpinProgress", "settings": {"_spinSpeed": [0, 45, 0]}}]},
           {"name": "Meter", "components": [{"type": "SetScaleFromFloat", "settings": {"offset": 0.5, "multiplier": 4}}]},
           {"name": "Speaker", "components": [
             {"type": "AudioSource", "settings": {"playOnAwake": false}},
             {"type": "AudioSourceLoudnessListener", "settings": {"audioSource": "", "updateStep": 0.1,
               "onLoudnessValueTested": [{"object": "Meter", "message": "SetScale"}]}}]},
           {"name": "Mailer", "components": [{"type": "SimpleButton", "settings": {"buttonFunction": "EMAIL", "emailToAddress": "a@b.org", "webURL": "https://example.org/"}}]},
           {"name": "Linker", "components": [{"type": "SimpleButton", "settings": {"buttonFunction": -1}}]},
           {"name": "Car", "components": [
             {"type": "MeshRenderer", "settings": {"materials": ["Paint"]}},
             {"type": "CarColor", "settings": {"car_main_color": "Paint", "colorDatabase": {"colors": ["#ff0000", [0, 1, 0, 1]]}}}]},
           {"name": "Switch", "components": [{"type": "MaterialChange", "settings": {"mats": ["Paint", "Ghost"], "index": 1}}]},
           {"name": "Timer", "components": [{"type": "DelayedEvent", "settings": {"delay": 1.5, "onEnable": [{"object": "Meter", "message": "SetScale", "argument": "2"}]}}]},
           {"name": "Bee", "components": [{"type": "Figure8Movement", "settings": {"speed": 3, "isFigure8": false, "isLinkOffsetScaleNegativeX": true}}]},
           {"name": "Probe", "components": [{"type": "ReflectionProbe", "settings": {"refreshMode": "ViaScripting", "resolution": 64}},
             {"type": "RealtimeReflection", "settings": {"reflectionPlaneTransform": "Spinner"}}]},
           {"name": "Face", "components": [{"type": "Billboard", "settings": {"noPitchMode": true, "targetCamera": "Eye"}}]},
           {"name": "Eye", "components": [{"type": "Camera"}]},
           {"name": "Ball", "components": [{"type": "Rigidbody", "settings": {"velocity": [1, 2, 3], "freezeRotation": true}}]}
         ]}}]}
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the capture is in place before a
    /// package is opened, and it is disposed when that case ends.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Every_setting_reaches_its_component_and_references_are_found_by_path()
    {
        var world = new World();
        using var package = ContentPackage.Open(new MemoryStream(TestPackages.Package(Manifest)), "helpers", ContentRegistries.PackageOptions());
        var root = package.LoadTemplate("T", world: world);
        // Paths are relative to the template's root. The null-forgiving marks check nothing at run
        // time: a misspelt path ends in a NullReferenceException here, not in a failed assertion.
        T Of<T>(string path)
            where T : Component => root.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

        // A refused setting is logged as a warning, so this comes first and catches a bad manifest
        // entry before its value is compared.
        Assert.Empty(_log.Warnings);
        Assert.Equal(new Vector3(0, 45, 0), Of<SpinProgress>("Spinner").SpinSpeed);
        Assert.Equal((0.5f, 4f), (Of<SetScaleFromFloat>("Meter").Offset, Of<SetScaleFromFloat>("Meter").Multiplier));
        var meter = Of<AudioSourceLoudnessListener>("Speaker");
        Assert.Same(Of<AudioSource>("Speaker"), meter.AudioSource);
        Assert.Equal(0.1f, meter.UpdateStep);
        // The call keeps its target as the name "Meter", and with no argument in the JSON it
        // equals a ContentCall built from two values.
        Assert.Equal([new ContentCall("Meter", "SetScale")], meter.OnLoudnessValueTested.Calls);
        Assert.Equal((ButtonFunction.Email, "a@b.org", "https://example.org/"), (Of<SimpleButton>("Mailer").ButtonFunction, Of<SimpleButton>("Mailer").EmailToAddress, Of<SimpleButton>("Mailer").WebUrl));
        // Numbers work as enum values when they belong to a member: -1 gives WebUrl here, while 7
        // is refused in the theory below.
        Assert.Equal(ButtonFunction.WebUrl, Of<SimpleButton>("Linker").ButtonFunction);
        Assert.Equal("Paint", Of<CarColor>("Car").CarMainColor!.Name);
        // Both colour forms meet in one list: "#ff0000" becomes (1, 0, 0) and [0, 1, 0, 1] becomes
        // (0, 1, 0), in the order written.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0)], Of<CarColor>("Car").ColorDatabase!.Colors);
        Assert.Equal(["Paint", "Ghost"], Of<MaterialChange>("Switch").Mats.Select(m => m.Name));
        Assert.Equal(1, Of<MaterialChange>("Switch").Index);
        Assert.Equal((1.5f, 1), (Of<DelayedEvent>("Timer").Delay, Of<DelayedEvent>("Timer").OnEnabled.Calls.Count));
        Assert.Equal((3f, false, true), (Of<Figure8Movement>("Bee").Speed, Of<Figure8Movement>("Bee").IsFigure8, Of<Figure8Movement>("Bee").IsLinkOffsetScaleNegativeX));
        Assert.Equal((ReflectionProbeRefresh.ViaScripting, 64), (Of<ReflectionProbe>("Probe").RefreshMode, Of<ReflectionProbe>("Probe").Resolution));
        // Face stands before Eye in the manifest, so a reference must also resolve to an object
        // that comes later in the tree.
        Assert.Same(Of<Camera>("Eye"), Of<Billboard>("Face").TargetCamera);
        // Read before the world is ticked, since a simulated step could change the velocity.
        Assert.Equal((new Vector3(1, 2, 3), true), (Of<Rigidbody>("Ball").Velocity, Of<Rigidbody>("Ball").FreezeRotation));

        // The checks above see the components as loaded; this reference is checked after one frame
        // has run.
        world.Tick(0.02f);
        Assert.Same(root.Transform.Find("Spinner"), Of<RealtimeReflection>("Probe").ReflectionPlaneTransform);
    }

    /// <summary>
    /// Each case spoils one setting: an unknown enum name, a number outside the enum, a call
    /// without a message, and text where a list of calls belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"buttonFunction": "SHOUT"}""", "buttonFunction")]
    [InlineData("""{"buttonFunction": 7}""", "buttonFunction")]
    [InlineData("""{"myButtonEvent": [{"object": "X"}]}""", "myButtonEvent")]
    [InlineData("""{"myButtonEvent": "Go"}""", "myButtonEvent")]
    public void A_setting_of_the_wrong_form_is_a_warning_and_keeps_the_default(string settings, string named)
    {
        // With three dollar signs only {{{settings}}} is filled in, and shorter runs of braces
        // stay plain JSON. The inserted text brings its own outer braces, so the first case yields
        // "settings": {"buttonFunction": "SHOUT"}.
        var manifest = $$$"""{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"type": "SimpleButton", "settings": {{{settings}}}}]}}]}""";
        var world = new World();
        using var package = ContentPackage.Open(new MemoryStream(TestPackages.Package(manifest)), "bad", ContentRegistries.PackageOptions());

        // Loading must still return the object with its component, as a bad setting is not allowed
        // to stop the template.
        var button = package.LoadTemplate("T", world: world).GetComponent<SimpleButton>()!;

        Assert.Equal(ButtonFunction.AppMessage, button.ButtonFunction);
        Assert.Empty(button.MyButtonEvent.Calls);
        // The warning has to name the setting at fault, matched by exact case; further warnings
        // would not fail the test.
        Assert.Contains(_log.Warnings, w => w.Contains(named, StringComparison.Ordinal));
    }
}
