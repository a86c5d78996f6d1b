/*
 * Checks the counting of whole years, the reading of stored date texts, and how a controller keeps
 * the date in the application's preferences. The first two tests call BirthDate directly. The
 * other two create a World first, because the SceneObject made after it names no world and its
 * controller must use that world's preferences.
 */
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Tests.Core;

public class BirthDateTests
{
    /// <summary>
    /// From 2010-03-29 to 2024-03-28 the years differ by 14, but the birthday is still a day away,
    /// so the age is 13. Someone born on 29 February turns a year older on 1 March in a common
    /// year: 22 on 2023-02-28, 23 a day later.
    /// </summary>
    [Theory]
    [InlineData("2010-03-29", "2024-03-28", 13)]
    [InlineData("2010-03-29", "2024-03-29", 14)]
    [InlineData("2010-03-29", "2024-04-01", 14)]
    [InlineData("2010-12-31", "2024-01-01", 13)]
    [InlineData("2024-06-15", "2024-06-15", 0)]
    [InlineData("2000-02-29", "2023-02-28", 22)]
    [InlineData("2000-02-29", "2023-03-01", 23)]
    public void Age_counts_whole_years_from_the_birthday(string born, string today, int expected)
    {
        Assert.Equal(expected, BirthDate.Age(DateTime.Parse(born, System.Globalization.CultureInfo.InvariantCulture), DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Each readable row has to mean 29 March 2010, since the test compares them with that one
    /// date.
    /// </summary>
    [Theory]
    [InlineData("2010-03-29", true)]
    [InlineData("03/29/2010 00:00:00", true)] // the older general date-and-time form
    [InlineData("3/29/2010 12:00:00 AM", true)]
    [InlineData("not a date", false)]
    [InlineData("", false)]
    public void Stored_texts_are_read_in_the_iso_and_the_older_form(string text, bool readable)
    {
        Assert.Equal(readable, BirthDate.TryParse(text, out var date));
        if (readable)
        {
            Assert.Equal(new DateTime(2010, 3, 29), date);
        }
    }

    [Fact]
    public void Without_a_stored_date_the_age_is_zero_and_a_set_date_is_stored_as_iso()
    {
        var world = new World();
        var c = new SceneObject("c").AddComponent<TaskOwner>();
        Assert.Equal(0, c.GetUserAge());
        c.SetBirthDate(new DateTime(2001, 7, 4));
        Assert.Equal("2001-07-04", world.Application.Preferences.GetString("birth_date"));
        // The expected age is worked out from today's date as well, so the test does not go stale
        // as years pass.
        Assert.Equal(BirthDate.Age(new DateTime(2001, 7, 4), DateTime.Today), c.GetUserAge());
    }

    [Fact]
    public void An_unreadable_stored_date_counts_as_absent_and_is_logged()
    {
        using var log = new LogCapture();
        var world = new World();
        world.Application.Preferences.SetString("birth_date", "31.31.31");
        var c = new SceneObject("c").AddComponent<TaskOwner>();
        // Zero is also the answer when nothing is stored, so only the log line tells the two cases
        // apart.
        Assert.Equal(0, c.GetUserAge());
        Assert.Contains(log.Lines, l => l.Contains("Unreadable birth date", StringComparison.Ordinal));
    }

    private sealed class TaskOwner : BaseController
    {
    }
}
