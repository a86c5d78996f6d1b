/*
 * Tests an animator's typed parameters: their defaults, lookup by name or position, type checks,
 * warnings and change events. Each test constructs a World, then calls NewAnimator, which puts an
 * Animator on an object called "hero" and adds four parameters in a fixed order. The tests depend
 * on that order and those defaults, because they address parameters by position as well as by
 * name. Tests of misuse also open a LogCapture, which must exist before the bad call to collect
 * its warning.
 */
namespace Korvane.Engine.Tests;

public class AnimatorTests
{
    private static Animator NewAnimator()
    {
        // The object's name matters: the misuse test expects warnings to begin with "[Animator]
        // hero: ".
        var animator = new SceneObject("hero").AddComponent<Animator>();
        animator.AddParameter(new("Speed", AnimatorParameterType.Float, DefaultFloat: 1f));
        animator.AddParameter(new("Count", AnimatorParameterType.Int, DefaultInt: 2));
        animator.AddParameter(new("Open", AnimatorParameterType.Bool, DefaultBool: true));
        animator.AddParameter(new("Jump", AnimatorParameterType.Trigger));
        return animator;
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_are_set_by_name_or_position()
    {
        _ = new World();
        var a = NewAnimator();
        Assert.Equal((1f, 2, true, false), (a.GetFloat("Speed"), a.GetInteger("Count"), a.GetBool("Open"), a.GetBool("Jump")));

        a.SetFloat("Speed", 2.5f);
        a.SetInteger(1, 7);
        a.SetBool("Open", false);
        // Position 3 is "Jump", the fourth parameter added. A trigger has no getter of its own
        // here, so its state is read through GetBool.
        a.SetTrigger(3);

        Assert.Equal(2.5f, a.GetFloat(0));
        Assert.Equal(7, a.GetInteger("Count"));
        Assert.False(a.GetBool(2));
        Assert.True(a.GetBool("Jump"));
        a.ResetTrigger("Jump");
        Assert.False(a.GetBool(3));
        Assert.Equal(["Speed", "Count", "Open", "Jump"], a.Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// Each row pairs a fragment of the expected warning with the call that causes it. Positions 4
    /// and -1 lie just outside the valid range 0 to 3.
    /// </summary>
    public static TheoryData<string, Action<Animator>> Misuses => new()
    {
        { "is Int, not Float", a => a.SetFloat("Count", 9f) },
        { "is Float, not Int", a => a.SetInteger(0, 9) },
        { "is Trigger, not Bool", a => a.SetBool("Jump", true) },
        { "is Bool, not Trigger", a => a.SetTrigger("Open") },
        { "is Float, not Trigger", a => a.ResetTrigger(0) },
        { "no parameter named \"Missing\"", a => a.SetFloat("Missing", 9f) },
        { "no parameter at position 4 of 4", a => a.SetInteger(4, 9) },
        { "no parameter at position -1 of 4", a => a.SetTrigger(-1) },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Unknown_names_positions_and_wrong_types_warn_and_change_nothing(string warning, Action<Animator> misuse)
    {
        _ = new World();
        var a = NewAnimator();
        var changes = 0;
        a.ParameterChanged.AddListener(_ => changes++);
        // Created after setup, so only warnings from the misuse and the later reads are collected.
        using var log = new LogCapture();

        misuse(a);

        Assert.Contains(log.Warnings, w => w.StartsWith("[Animator] hero: ", StringComparison.Ordinal) && w.Contains(warning, StringComparison.Ordinal));
        Assert.Equal((1f, 2, true, false), (a.GetFloat("Speed"), a.GetInteger("Count"), a.GetBool("Open"), a.GetBool("Jump")));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Reading_a_missing_or_mistyped_parameter_gives_zero()
    {
        _ = new World();
        var a = NewAnimator();
        using var log = new LogCapture();

        Assert.Equal(0f, a.GetFloat("Count"));
        Assert.Equal(0, a.GetInteger("Nope"));
        Assert.False(a.GetBool(99));
        // One warning per failed read: a wrong type, an unknown name and a position out of range.
        Assert.Equal(3, log.Warnings.Count);
    }

    [Fact]
    public void ParameterChanged_reports_real_changes_by_name()
    {
        _ = new World();
        var a = NewAnimator();
        var changed = new List<string>();
        a.ParameterChanged.AddListener(changed.Add);

        // Speed already defaults to 1, so this raises no event. Neither does the second
        // SetTrigger, which leaves Jump set; that makes three events from five calls.
        a.SetFloat("Speed", 1f);
        a.SetFloat("Speed", 3f);
        a.SetTrigger("Jump");
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");

        Assert.Equal(["Speed", "Jump", "Jump"], changed);
    }

    [Fact]
    public void The_first_of_repeated_names_is_used()
    {
        _ = new World();
        var a = NewAnimator();
        // The duplicate goes to position 4. The name still resolves to position 0, so the later
        // one can be reached only by position.
        a.AddParameter(new("Speed", AnimatorParameterType.Bool));

        a.SetFloat("Speed", 4f);

        Assert.Equal(0, a.IndexOf("Speed"));
        Assert.Equal(4f, a.GetFloat(0));
        Assert.False(a.GetBool(4));
    }
}
