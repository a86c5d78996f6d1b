using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

/// <summary>
/// The application's interface as the main scene builds it, headless in a window of the given size,
/// ticked on a fixed clock, with every panel event of its controller written down by name. Unless
/// told otherwise the controller is initialised (the start-up screen open) as start-up does, and the
/// events of that are forgotten.
/// </summary>
internal sealed class AppInterfaceWorld
{
    public AppInterfaceWorld(int width = 1280, int height = 720, StyleSheetAsset? sheet = null, Action<World>? before = null, bool initialize = true)
    {
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        World.Current = World;
        UI = AppInterface.Build(World, sheet);
        before?.Invoke(World);
        Pointer = new ScriptedPointer(World);
        var events = new (Event Event, string Name)[]
        {
            (UI.OnStartupUIOpened, "startup opened"), (UI.OnStartupUIClosed, "startup closed"),
            (UI.OnOnBoardingOpened, "onboarding opened"), (UI.OnOnboardingClosed, "onboarding closed"),
            (UI.OnBirthdateOpened, "birthdate opened"), (UI.OnBirthdateClosed, "birthdate closed"),
            (UI.OnInstructionsOpened, "instructions opened"), (UI.OnInstructionsClosed, "instructions closed"),
            (UI.OnWorkingUIOpened, "working opened"), (UI.OnWorkingUIClosed, "working closed"),
            (UI.OnTapCountReached, "tap count"),
        };
        foreach (var (e, name) in events)
        {
            e.AddListener(() => Events.Add(name));
        }

        Tick();
        if (initialize)
        {
            UI.Initialize();
            Events.Clear();
        }
    }

    public World World { get; }

    public AppUIController UI { get; }

    public ScriptedPointer Pointer { get; }

    public List<string> Events { get; } = [];

    public NavigationBar Navbar => UI.NavbarUI!.GetComponent<NavigationBar>()!;

    public BirthdatePanel Birthdate => UI.BirthdateUI!.GetComponent<BirthdatePanel>()!;

    public InstructionsUI Card => UI.Instructions[0];

    /// <summary>The panels whose controllers stand shown, by the controller's own names for them.</summary>
    public string[] ShownPanels =>
    [
        .. new (SceneObject? Panel, string Name)[]
        {
            (UI.StartupUI, "startup"), (UI.NavbarUI, "navbar"), (UI.OnBoardingUI, "onboarding"),
            (UI.BirthdateUI, "birthdate"), (UI.InstructionsUI, "instructions"), (UI.WorkingUI, "working"),
        }.Where(p => Shown(p.Panel)).Select(p => p.Name),
    ];

    public static bool Shown(SceneObject? panel) => panel!.GetComponent<PanelController>()!.IsOn && panel.ActiveInHierarchy;

    public static float Opacity(SceneObject panel) => CanvasGroup.Combined(panel).Alpha;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(UiWorld.Dt);
        }
    }

    /// <summary>Ticks until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Wait(double seconds)
    {
        var until = World.Time.Elapsed + seconds - 1e-6;
        while (World.Time.Elapsed < until)
        {
            World.Tick(UiWorld.Dt);
        }
    }

    public static Rect ScreenRect(Component c) => c.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();

    public void Click(Component c) => Pointer.Click(ScreenRect(c).Center);

    public void Click(Vector2 at) => Pointer.Click(at);
}
