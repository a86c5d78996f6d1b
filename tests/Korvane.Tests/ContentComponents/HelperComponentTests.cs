/*
 * Tests small scene components, each in a fresh world that is ticked in fixed frames. A table maps
 * a description to an action that sets up one component and checks its main behaviour; one theory
 * runs the whole table by name. The remaining tests cover wrap-around, empty lists, missing
 * references, delays cut short and the order in which entries are collected. Components that act
 * when they are enabled are built on inactive objects, set up there and then activated, so the
 * activation itself sees the finished setup. Log output is captured from construction until the
 * test is disposed.
 */
using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.Testing;

namespace Korvane.Tests.ContentComponents;

/// <summary>The content helper components: each one's main path in one table, then the edges that matter.</summary>
public sealed class HelperComponentTests : IDisposable
{
    private readonly HelperWorld _w = new();
    /// <summary>
    /// Created with the test instance, so messages logged while a test builds its objects are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// Hands out names and not the actions, so that xUnit can show and identify each case by a
    /// plain string. A new entry in the table becomes a test case without further wiring.
    /// </summary>
    public static TheoryData<string> MainPaths => [.. Cases.Keys];

    /// <summary>
    /// The entries are static and take the world as a parameter, since xUnit needs the names before
    /// a test instance with its own world exists.
    /// </summary>
    private static Dictionary<string, Action<HelperWorld>> Cases { get; } = new()
    {
        ["AugmentationGravity: gravity follows the object's down"] = w =>
        {
            var o = w.Make("Aug");
            // A roll of 90 degrees turns the object's up onto the x axis, so the expected gravity
            // clearly differs from the usual vertical one.
            o.Transform.Rotation = Rotations.FromEuler(0, 0, 90);
            o.AddComponent<AugmentationGravity>();
            w.Tick();
            AssertNear(Vector3.Transform(Vector3.UnitY, o.Transform.Rotation) * -9.81f, w.World.Physics.Gravity);
        },
        ["SpinProgress: turns about its own axes at its speed"] = w =>
        {
            var o = w.Make("Spinner");
            o.AddComponent<SpinProgress>().SpinSpeed = new Vector3(0, 90, 0);
            w.Seconds(0.5f);
            Assert.Equal(45f, Rotations.ToEuler(o.Transform.LocalRotation).Y, 1);
        },
        ["SetScaleFromFloat: offset plus multiplier times the value, also by message"] = w =>
        {
            var o = w.Make("Meter");
            var c = o.AddComponent<SetScaleFromFloat>();
            c.Offset = 1f;
            c.Multiplier = 2f;
            c.SetScale(0.25f);
            Assert.Equal(new Vector3(1.5f), o.Transform.LocalScale);
            // The message carries its argument as text, so "1" has to be turned into a number
            // first: 1 + 2 * 1 = 3.
            o.SendMessage("SetScale", "1");
            Assert.Equal(new Vector3(3f), o.Transform.LocalScale);
        },
        ["ChangeDrawOrder: the object's own material moves in the queue"] = w =>
        {
            var shared = new Material("Paint");
            var o = w.Make("Sticker");
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            o.AddComponent<ChangeDrawOrder>().DrawOrderOffset = 5;
            w.Tick();
            Assert.Equal(RenderQueue.Geometry + 5, renderer.SharedMaterial!.RenderQueue);
            // The shared material keeps its queue, so other objects that use it are drawn in their
            // old place; the renderer has been given a copy.
            Assert.Equal(RenderQueue.Geometry, shared.RenderQueue);
        },
        ["EnableRandomChild: exactly one child active"] = w =>
        {
            var o = w.MakeInactive("Choice");
            for (var i = 0; i < 4; i++)
            {
                w.Make($"C{i}", o);
            }

            // Set while the object is inactive, because the child is picked on activation. A
            // seeded generator keeps the run repeatable.
            o.AddComponent<EnableRandomChild>().Random = new Random(3);
            o.SetActive(true);
            Assert.Equal(1, o.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        },
        ["ForceLayoutRebuild: laid out on enable, before any frame"] = w =>
        {
            var o = w.MakeInactive("Panel");
            var rect = o.AddComponent<RectTransform>();
            o.AddComponent<LayoutElement>().PreferredWidth = 50f;
            o.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            o.AddComponent<ForceLayoutRebuild>();
            o.SetActive(true);
            // No tick has run, so the width of 50 can only come from the rebuild made during
            // activation.
            Assert.Equal(50f, rect.Rect.Width);
        },
        ["HideObjectOnAndroid: a desktop build keeps the object"] = w =>
        {
            var o = w.Make("PhoneOnly");
            o.AddComponent<HideObjectOnAndroid>();
            w.Tick();
            Assert.True(o.ActiveSelf);
        },
        ["ParticleScaler: trails below widen by the factor"] = w =>
        {
            var o = w.Make("Sparks");
            var trail = w.Make("Trail", o).AddComponent<TrailRenderer>();
            trail.StartWidth = 0.5f;
            trail.EndWidth = 0.1f;
            var scaler = o.AddComponent<ParticleScaler>();
            scaler.ParticleScale = 2f;
            w.Tick();
            scaler.ScaleTrailRenderers(3f);
            // Widths of 0.5 and 0.1 times 3 give 1.5 and 0.3. The tick before has recorded the
            // scale of 2 without widening the trail, or the widths would be 3 and 0.6. The
            // comparer is needed because the products are not exact in float.
            Assert.Equal((2f, 1.5f, 0.3f), (scaler.PreviousScale, trail.StartWidth, trail.EndWidth), new TupleNear());
        },
        ["QualitySettingsHelper: only the chosen settings change"] = w =>
        {
            var o = w.MakeInactive("Shadows");
            var c = o.AddComponent<QualitySettingsHelper>();
            c.SetShadowDistance = true;
            // A new value is given here but its switch is not set, so the near plane must stay as
            // it was. The shadow distance is the reverse: switched on, and taking the component's
            // default of 8.
            c.NewShadowNearPlane = 0.5f;
            var nearBefore = w.World.Quality.ShadowNearPlaneOffset;
            o.SetActive(true);
            Assert.Equal(8f, w.World.Quality.ShadowDistance);
            Assert.Equal(nearBefore, w.World.Quality.ShadowNearPlaneOffset);
        },
        ["UpdateReflectionProbes: every probe below renders once, then only on request"] = w =>
        {
            var o = w.Make("Probes");
            var own = o.AddComponent<ReflectionProbe>();
            var below = w.Make("Child", o).AddComponent<ReflectionProbe>();
            // Starts on every frame to show that the component takes refreshing over; otherwise
            // three ticks would render this probe more than once.
            below.RefreshMode = ReflectionProbeRefresh.EveryFrame;
            o.AddComponent<UpdateReflectionProbes>();
            w.Tick(3);
            Assert.Equal((1, 1), (own.RenderCount, below.RenderCount));
            Assert.All(new[] { own, below }, p => Assert.Equal(ReflectionProbeRefresh.ViaScripting, p.RefreshMode));
            Assert.Equal(6, own.Faces.Count);
        },
        ["MaterialChange: start, custom and unlit pick their materials"] = w =>
        {
            var o = w.Make("Switch");
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("Plain");
            var c = o.AddComponent<MaterialChange>();
            c.Mats.AddRange([new Material("Custom"), new Material("Unlit"), new Material("Third")]);
            // Start picks the material at this index, so it must be set before the call. The two
            // named choices ignore it: Custom takes entry 0 and Unlit entry 1.
            c.Index = 2;
            c.Start();
            Assert.Equal("Third", renderer.SharedMaterial!.Name);
            o.SendMessage("Unlit");
            Assert.Equal("Unlit", renderer.SharedMaterial!.Name);
            c.Custom();
            Assert.Equal("Custom", renderer.SharedMaterial!.Name);
        },
        ["WiFiAnmation: scale and alpha follow the phase"] = w =>
        {
            var o = w.Make("Pulse");
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("Ring") { Color = new Color(1, 0, 0, 1) };
            var c = o.AddComponent<WiFiAnmation>();
            // With a random start the phase after half a second could not be foretold. From 0,
            // half a second brings the scale to 0.5 and the alpha to 0.75, while the red channel
            // keeps its value.
            c.RandomStart = false;
            w.Seconds(0.5f);
            Assert.Equal(0.5f, o.Transform.LocalScale.X, 3);
            Assert.Equal(0.75f, renderer.SharedMaterial!.GetColor(Material.ColorProperty).A, 3);
            Assert.Equal(1f, renderer.SharedMaterial!.GetColor(Material.ColorProperty).R);
        },
        ["DelayedEvent: start and enable lists raise after the delay"] = w =>
        {
            var o = w.MakeInactive("Later");
            var c = o.AddComponent<DelayedEvent>();
            c.Delay = 0.5f;
            var started = 0;
            var enabled = 0;
            c.OnStart.Listeners.AddListener(() => started++);
            c.OnEnabled.Listeners.AddListener(() => enabled++);
            o.SetActive(true);
            // The checks fall at 0.4 and 0.6 seconds, on either side of the 0.5 delay, so rounding
            // in the summed frame times cannot tip them.
            w.Seconds(0.4f);
            Assert.Equal((0, 0), (started, enabled));
            w.Seconds(0.2f);
            Assert.Equal((1, 1), (started, enabled));
        },
        ["Billboard: faces the screen, or turns upright towards the camera"] = w =>
        {
            var o = w.Make("Sign", at: new Vector3(3, 2, 5));
            var b = o.AddComponent<Billboard>();
            w.Camera.Transform.Rotation = Rotations.FromEuler(20, 10, 0);
            w.Tick();
            // By default the sign copies the camera's direction, pitch included, wherever it
            // stands.
            AssertNear(w.Camera.Transform.Forward, o.Transform.Forward);
            b.NoPitchMode = true;
            w.Tick();
            // Without pitch, forward runs from the camera to the sign with the height left out:
            // from (0, -5) to (3, 5) in x and z gives (3, 0, 10).
            AssertNear(Vector3.Normalize(new Vector3(3, 0, 10)), o.Transform.Forward);
        },
        ["RealtimeReflection: the probe sits at the camera's mirror image and renders every frame"] = w =>
        {
            var plane = w.Make("Floor", at: new Vector3(0, -1, 0));
            var o = w.Make("Mirror");
            var probe = o.AddComponent<ReflectionProbe>();
            probe.RefreshMode = ReflectionProbeRefresh.ViaScripting;
            o.AddComponent<RealtimeReflection>().ReflectionPlaneTransform = plane.Transform;
            w.Camera.Transform.Position = new Vector3(1, 2, -5);
            w.Tick(3);
            // Mirroring the camera's height 2 in the plane at -1 gives 2 * -1 - 2 = -4; x and z
            // are unchanged.
            AssertNear(new Vector3(1, -4, -5), o.Transform.Position);
            // The probe refreshes on request alone, so three renders in three frames mean the
            // component asks for one per frame.
            Assert.Equal(3, probe.RenderCount);
        },
        ["CarColor: the slot of the main material gets a colour of the database"] = w =>
        {
            var paint = new Material("Paint");
            var o = w.Make("Car");
            var renderer = o.AddComponent<MeshRenderer>();
            // The main material sits in the middle slot, so the index of 1 shows a search by
            // reference and not a default.
            renderer.SharedMaterials = [new Material("Glass"), paint, new Material("Tyres")];
            var c = o.AddComponent<CarColor>();
            c.CarMainColor = paint;
            c.ColorDatabase = new ColorDatabase();
            c.ColorDatabase.Colors.AddRange([new Color(0, 0, 1), new Color(0, 1, 0)]);
            w.Tick();
            Assert.Equal(1, c.MatIndex);
            // The first colour can be expected without a seed, because a database of two colours
            // yields its first; a separate test covers that.
            Assert.Equal(new Color(0, 0, 1), renderer.SharedMaterials[1].Color);
            Assert.NotSame(paint, renderer.SharedMaterials[1]);
        },
        ["SimpleButton: a press on its collider raises its event"] = w =>
        {
            var o = w.Make("Button");
            o.AddComponent<BoxCollider>();
            var pressed = 0;
            o.AddComponent<SimpleButton>().MyButtonEvent.Listeners.AddListener(() => pressed++);
            w.Click(w.ScreenCentre);
            // A click near the screen's corner misses the collider, so the count must stay at 1.
            w.Click(new Vector2(5, 5));
            Assert.Equal(1, pressed);
        },
        ["Figure8Movement: round the first ellipse about the start"] = w =>
        {
            var o = w.Make("Bee", at: new Vector3(1, 0, 0));
            var c = o.AddComponent<Figure8Movement>();
            c.RandomStart = false;
            // A quarter turn in one second. That puts the object at the far end of the ellipse's x
            // radius of 2, measured from the start at x = 1, with z back at 0.
            c.Speed = MathF.PI / 2f;
            w.Seconds(1f);
            AssertNear(new Vector3(1 + 2, 0, 0), o.Transform.LocalPosition, 0.01f);
        },
        ["AudioSourceLoudnessListener: the mean loudness at the play position"] = w =>
        {
            var o = w.MakeInactive("Speaker");
            var source = o.AddComponent<AudioSource>();
            source.Clip = new SoundClip("half", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
            var meter = o.AddComponent<AudioSourceLoudnessListener>();
            meter.AudioSource = source;
            var heard = new List<float>();
            meter.OnLoudnessValueTested.ValueListeners.AddListener(heard.Add);
            o.SetActive(true);

            // Frames of 0.02 s reach the step of 0.05 s every third frame.
            w.Seconds(0.2f);
            // Ten frames give readings at frames 3, 6 and 9. The count of three relies on the time
            // beyond a step being dropped at each reading; carried over, it would bring the next
            // ones forward.
            Assert.Equal(3, heard.Count);
            Assert.All(heard, l => Assert.Equal(0.5f, l, 4));
        },
        ["ModelLightmapData: the model's lightmaps join the scene's, its renderers index them"] = w =>
        {
            // The scene already has one lightmap, so the model's map 0 becomes the scene's map 1
            // and the renderer's index must shift by the same amount.
            LightmapSettings.For(w.World).Lightmaps = [new Lightmap()];
            var o = w.MakeInactive("Model");
            var renderer = w.Make("Body", o).AddComponent<MeshRenderer>();
            var data = o.AddComponent<ModelLightmapData>();
            data.Lightmaps.Add(new Texture2D(2, 2, "baked"));
            data.RendererInfo.Add(new RendererInfo { Renderer = renderer, LightmapIndex = 0, LightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) });
            o.SetActive(true);
            var scene = LightmapSettings.For(w.World);
            Assert.Equal((2, LightmapMode.NonDirectional, 1), (scene.Count, scene.Mode, renderer.LightmapIndex));
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), renderer.LightmapScaleOffset);
        },
    };

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(MainPaths))]
    public void Each_helper_component_does_its_main_work(string name) => Cases[name](_w);

    /// <summary>
    /// Four radians a second for two seconds is 8, past a full turn of about 6.28. Upwards with the
    /// flag, the path switches to its second loop; downwards, the phase wraps back into the range
    /// without switching. Without the flag it runs on to 8 or -8.
    /// </summary>
    [Theory]
    [InlineData(true, 4f, true, false)]
    [InlineData(false, 4f, false, false)]
    [InlineData(true, -4f, false, true)]
    [InlineData(false, -4f, false, false)]
    public void A_figure_eight_inverts_only_going_up_past_a_full_turn_and_only_with_its_flag(bool figure8, float speed, bool inverted, bool wrappedBelowZero)
    {
        var o = _w.Make("Bee");
        var c = o.AddComponent<Figure8Movement>();
        c.RandomStart = false;
        c.IsFigure8 = figure8;
        c.Speed = speed;

        _w.Seconds(2f);

        Assert.Equal(inverted, c.IsInverted);
        if (wrappedBelowZero)
        {
            Assert.InRange(c.Phase, 0f, Figure8Movement.FullTurn);
        }
        else if (!figure8)
        {
            // Never wrapped: the phase runs on.
            Assert.Equal(speed * 2f, c.Phase, 2);
        }
    }

    [Fact]
    public void A_figure_eights_second_loop_runs_about_the_point_two_radii_further_along()
    {
        var o = _w.Make("Bee");
        var c = o.AddComponent<Figure8Movement>();
        c.RandomStart = false;
        c.Speed = MathF.PI;

        // Just past a full turn: inverted, at phase ≈ 0 of the second ellipse.
        _w.Seconds(2.02f);

        Assert.True(c.IsInverted);
        Assert.Equal(2f * c.ScaleZ - c.ScaleZ, o.Transform.LocalPosition.Z, 1);
    }

    /// <summary>
    /// Five frames of 0.02 seconds bring the phase to the period of 0.1, where the scale is at its
    /// peak of 2. The sixth passes it and the phase returns to 0, not to the 0.02 left over, which
    /// would give a scale of 0.4.
    /// </summary>
    [Fact]
    public void A_pulse_snaps_back_to_its_start_when_the_phase_passes_its_period()
    {
        var o = _w.Make("Pulse");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Ring") { Color = new Color(1, 1, 1, 1) };
        var c = o.AddComponent<WiFiAnmation>();
        c.RandomStart = false;
        c.Period = 0.1f;

        _w.Tick(5);
        Assert.Equal(2f * 0.1f / 0.1f, o.Transform.LocalScale.X, 3);
        _w.Tick();

        Assert.Equal(0f, o.Transform.LocalScale.X);
        Assert.Equal(1f, renderer.SharedMaterial!.GetColor(Material.ColorProperty).A);
    }

    /// <summary>
    /// A fall from 0.5 to 0.1 with damping 5 moves by 0.4 * 0.02 * 5 = 0.04, to 0.46. The damping
    /// uses the length of one frame and not the 0.5 seconds between readings. With damping 0, or
    /// when the level rises, the new value is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 0.1f, 0.5f - ((0.5f - 0.1f) * HelperWorld.Dt * 5f))]
    [InlineData(0f, 0.5f, 0.1f, 0.1f)]
    [InlineData(5f, 0.1f, 0.5f, 0.5f)]
    public void Loudness_rises_at_once_and_falls_smoothly_unless_damping_is_off(float damping, float first, float second, float expected)
    {
        var o = _w.MakeInactive("Speaker");
        var source = o.AddComponent<AudioSource>();
        // The source does not play by itself, so the position stays where the test puts it and
        // each reading falls in a known half of the clip.
        source.PlayOnAwake = false;
        var samples = new float[48000];
        Array.Fill(samples, first, 0, 24000);
        // The second half is negative to show that loudness is taken from the size of the samples
        // and not their sign.
        Array.Fill(samples, -second, 24000, 24000);
        source.Clip = new SoundClip("two levels", samples, 1, 48000);
        var meter = o.AddComponent<AudioSourceLoudnessListener>();
        meter.AudioSource = source;
        meter.DampingOnFall = damping;
        // One reading in each half second, so one damping step lies between the two checks.
        meter.UpdateStep = 0.5f;
        o.SetActive(true);

        _w.Seconds(0.5f);
        Assert.Equal(first, meter.ClipLoudness, 4);
        source.TimeSamples = 24000;
        _w.Seconds(0.5f);

        Assert.Equal(expected, meter.ClipLoudness, 4);
    }

    [Fact]
    public void A_loudness_meter_without_a_source_says_so_once_and_without_a_clip_reads_nothing()
    {
        var o = _w.Make("Quiet");
        var meter = o.AddComponent<AudioSourceLoudnessListener>();
        _w.Seconds(0.5f);

        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Text == "AudioSourceLoudnessListener.Awake: there was no audioSource set.");

        // A source given later is picked up, but it has no clip: the step passes and no value is
        // raised.
        meter.AudioSource = o.AddComponent<AudioSource>();
        var heard = 0;
        meter.OnLoudnessValueTested.ValueListeners.AddListener(_ => heard++);
        _w.Seconds(0.5f);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// Runs eight seeds to show that the result does not hang on one lucky draw: for these, a
    /// second colour in the list is not picked. The main-path case for the car relies on this when
    /// it expects the first of two.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_colour_database_of_one_or_two_colours_always_paints_its_first(int colours)
    {
        for (var seed = 0; seed < 8; seed++)
        {
            var paint = new Material("Paint");
            var o = _w.Make("Car");
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = paint;
            var c = o.AddComponent<CarColor>();
            c.Random = new Random(seed);
            c.CarMainColor = paint;
            c.ColorDatabase = new ColorDatabase();
            c.ColorDatabase.Colors.AddRange(colours == 1 ? [new Color(1, 0, 0)] : [new Color(1, 0, 0), new Color(0, 1, 0)]);
            _w.Tick();
            Assert.Equal(new Color(1, 0, 0), renderer.SharedMaterial!.Color);
        }
    }

    /// <summary>
    /// The material has a colour of its own that differs from plain white, so painting by mistake
    /// would be noticed.
    /// </summary>
    [Fact]
    public void A_colour_database_without_colours_leaves_the_car_as_it_is()
    {
        var paint = new Material("Paint") { Color = new Color(0.2f, 0.2f, 0.2f) };
        var o = _w.Make("Car");
        o.AddComponent<MeshRenderer>().SharedMaterial = paint;
        var c = o.AddComponent<CarColor>();
        c.CarMainColor = paint;
        c.ColorDatabase = new ColorDatabase();

        _w.Tick();

        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), o.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// A blank becomes %20 and not a plus sign, so a plus in the text has to be escaped as %2B to
    /// stay apart from it.
    /// </summary>
    [Theory]
    [InlineData("Hello there", "Hello%20there")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("a&b=c?", "a%26b%3Dc%3F")]
    [InlineData("", "")]
    public void Button_text_is_escaped_with_blanks_as_percent_twenty(string text, string escaped) =>
        Assert.Equal(escaped, SimpleButton.MyEscapeURL(text));

    /// <summary>
    /// The mail's subject and body are not set here; they come from the component's defaults and
    /// are escaped before they join the address. The web address is passed on as it stands.
    /// </summary>
    [Theory]
    [InlineData(ButtonFunction.Email, "mailto:team@example.org?subject=Pictorra&body=Your%20message%20here%3A")]
    [InlineData(ButtonFunction.WebUrl, "https://example.org/")]
    public void A_button_opens_its_address_through_the_desktops_opener(ButtonFunction function, string opened)
    {
        var seen = new List<string>();
        // The delegate takes the place of starting a program: it notes the first argument, which
        // is the address, and reports success, so nothing is opened during the test.
        _w.World.Services.Set(new UrlOpener(info =>
        {
            seen.Add(info.ArgumentList[0]);
            return true;
        }));
        var o = _w.Make("Button");
        var button = o.AddComponent<SimpleButton>();
        button.ButtonFunction = function;
        button.EmailToAddress = "team@example.org";
        button.WebUrl = "https://example.org/";

        button.Press();

        Assert.Equal([opened], seen);
    }

    /// <summary>
    /// The scheme is checked before the opener's delegate is reached, so the count stays at 0
    /// although the delegate would report success.
    /// </summary>
    [Fact]
    public void A_button_refuses_an_address_that_is_not_web_or_mail()
    {
        var seen = 0;
        _w.World.Services.Set(new UrlOpener(_ =>
        {
            seen++;
            return true;
        }));
        var button = _w.Make("Button").AddComponent<SimpleButton>();
        button.ButtonFunction = ButtonFunction.WebUrl;
        button.WebUrl = "file:///etc/passwd";

        button.Press();

        Assert.Equal(0, seen);
    }

    /// <summary>
    /// The child starts inactive, so its being active afterwards is the component's work. With no
    /// children Assert.All has nothing to look at, and that row passes as long as activation does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Choosing_a_random_child_of_one_takes_it_and_of_none_does_nothing(int children)
    {
        var o = _w.MakeInactive("Choice");
        for (var i = 0; i < children; i++)
        {
            _w.MakeInactive("Only", o);
        }

        o.AddComponent<EnableRandomChild>();
        o.SetActive(true);

        Assert.All(o.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Deactivating_drops_a_delayed_raise_still_waiting()
    {
        var o = _w.Make("Later");
        var c = o.AddComponent<DelayedEvent>();
        c.Delay = 0.5f;
        var raised = 0;
        c.OnEnabled.Listeners.AddListener(() => raised++);
        // Switching off and on again makes a new enable that sees the delay and the listener set
        // above.
        o.SetActive(false);
        o.SetActive(true);
        _w.Seconds(0.2f);
        o.SetActive(false);
        // Well beyond the 0.5 second delay, so a raise that had survived the deactivation would
        // have shown.
        _w.Seconds(1f);

        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_delayed_event_sends_its_calls_to_objects_by_path()
    {
        var root = _w.MakeInactive("Root");
        var meter = _w.Make("Meter", root).AddComponent<SetScaleFromFloat>();
        var c = _w.Make("Timer", root).AddComponent<DelayedEvent>();
        // "Meter" is a sibling of the timer and not its child, so the path is followed from the
        // root of the tree. The value 2 gives a scale of 3 with the meter's default offset and
        // multiplier.
        c.OnStart.AddCall(new ContentCall("Meter", "SetScale", "2"));
        // A path that leads nowhere ends in a warning naming it, not in an exception.
        c.OnStart.AddCall(new ContentCall("Nowhere", "SetScale", "2"));
        root.SetActive(true);

        _w.Tick(2);

        Assert.Equal(new Vector3(3f), meter.Transform.LocalScale);
        Assert.Contains(_log.Warnings, l => l.Contains("Nowhere", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each copy brings two maps and uses its second. The first copy's maps land at 0 and 1, the
    /// second's at 2 and 3, so local index 1 becomes 1 and then 3. Maps with the same names are not
    /// merged.
    /// </summary>
    [Fact]
    public void A_model_made_twice_appends_its_lightmaps_twice_and_each_copy_indexes_its_own()
    {
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 2; i++)
        {
            var o = _w.MakeInactive("Model");
            var renderer = _w.Make("Body", o).AddComponent<MeshRenderer>();
            var data = o.AddComponent<ModelLightmapData>();
            data.Lightmaps.AddRange([new Texture2D(2, 2, "a"), new Texture2D(2, 2, "b")]);
            data.RendererInfo.Add(new RendererInfo { Renderer = renderer, LightmapIndex = 1 });
            o.SetActive(true);
            renderers.Add(renderer);
        }

        Assert.Equal(4, LightmapSettings.For(_w.World).Count);
        Assert.Equal([1, 3], renderers.Select(r => r.LightmapIndex));
    }

    [Fact]
    public void Capturing_a_models_lightmaps_records_each_map_once_and_skips_renderers_without_one()
    {
        var a = new Texture2D(2, 2, "a");
        var b = new Texture2D(2, 2, "b");
        LightmapSettings.For(_w.World).Lightmaps = [new Lightmap { Color = a }, new Lightmap { Color = b }];
        var o = _w.Make("Model");
        // Index -1 means no lightmap, and 7 lies beyond the scene's two maps; both are to be
        // skipped. ToList makes the renderers once; a lazy query would create new ones each time
        // it is read.
        var parts = new[] { 1, 1, -1, 7, 0 }.Select((index, i) =>
        {
            var r = _w.Make($"Part{i}", o).AddComponent<MeshRenderer>();
            r.LightmapIndex = index;
            r.LightmapScaleOffset = new Vector4(i, 1, 0, 0);
            return r;
        }).ToList();
        var data = o.AddComponent<ModelLightmapData>();

        data.UpdateLightmapInfo();

        // Maps are recorded in the order the renderers first use them: the first part uses scene
        // map 1, so b comes before a. The recorded indices point into this new list and not into
        // the scene's.
        Assert.Equal([b, a], data.Lightmaps);
        Assert.Equal([(parts[0], 0), (parts[1], 0), (parts[4], 1)], data.RendererInfo.Select(i => (i.Renderer as MeshRenderer, i.LightmapIndex)));
        // The third entry belongs to the fifth part, since two were skipped; the 4 in its offset
        // shows that the values stayed with their renderer.
        Assert.Equal(new Vector4(4, 1, 0, 0), data.RendererInfo[2].LightmapOffsetScale);
    }

    [Fact]
    public void A_character_stands_on_the_ground_walks_and_leaps_to_a_wall_in_one_second()
    {
        Platform.Simulation.PhysicsWorld.Attach(_w.World);
        var floor = _w.Make("Floor", at: new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var wall = _w.Make("Wall", at: new Vector3(0, 2, 5));
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
        var hero = _w.MakeInactive("Hero");
        hero.Transform.Position = new Vector3(0, 1, 0);
        hero.AddComponent<BoxCollider>();
        // The body's own gravity is off, so it is the controller that has to pull the hero down,
        // and later towards the wall.
        hero.AddComponent<Rigidbody>().UseGravity = false;
        var c = hero.AddComponent<AugmentationCharacterController>();
        hero.SetActive(true);

        _w.Seconds(1.5f);
        Assert.True(c.IsGrounded);
        // The floor's top is at y = 0 and the hero's box is one unit high, so it rests with its
        // centre at 0.5.
        Assert.Equal(0.5f, hero.Transform.Position.Y, 1);

        _w.Hold(Key.W);
        _w.Tick(10);
        _w.Release(Key.W);
        // Ten frames of 0.02 seconds at 6 units a second make 1.2 units forward.
        Assert.Equal(6f * 10 * HelperWorld.Dt, hero.Transform.Position.Z, 2);

        _w.Press(Key.Space);
        Assert.True(c.Jumping);
        _w.Seconds(1f);
        // Two frames beyond the second let the leap end, so that rounding in the summed time
        // cannot leave it still running.
        _w.Tick(2);

        Assert.False(c.Jumping);
        // The wall faces the hero along negative z, so the wall's normal becomes the hero's new up
        // direction.
        AssertNear(-Vector3.UnitZ, c.MyNormal);
        // Landed a ground's distance and a half off the wall's face (z = 4.5), now falling towards it.
        Assert.Equal(0f, hero.Transform.Position.X, 2);
        Assert.InRange(hero.Transform.Position.Z, 3.45f, 4.05f);
        AssertNear(-Vector3.UnitZ, hero.Transform.Up, 0.05f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the tuple's parts within a small margin, since the products under test are not
    /// exact in float.
    /// </summary>
    private sealed class TupleNear : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f && MathF.Abs(x.Item3 - y.Item3) < 1e-4f;

        /// <summary>
        /// Values that count as equal must share a hash, and nearly equal floats would not, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
