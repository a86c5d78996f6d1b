using System.Globalization;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>Reading, writing and counting the user's birth date.</summary>
public static class BirthDate
{
    private const string IsoFormat = "yyyy-MM-dd";

    public static string Format(DateTime date) => date.ToString(IsoFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the ISO form, and also the older general date-and-time form. Unreadable text counts as
    /// absent (the result is <paramref name="today"/>, so the age is 0) and is logged.
    /// </summary>
    public static DateTime Read(Preferences preferences, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(Initializable.BirthDateKey))
        {
            return today.Date;
        }

        var text = preferences.GetString(Initializable.BirthDateKey);
        if (TryParse(text, out var date))
        {
            return date;
        }

        Log.Error($"[Initializable] Unreadable birth date \"{text}\"; treated as not given");
        return today.Date;
    }

    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        if (DateTime.TryParseExact(text, IsoFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            return true;
        }

        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out date))
        {
            date = date.Date;
            return true;
        }

        return false;
    }

    /// <summary>Whole years between the birth date and today; the birthday counts from its own day.</summary>
    public static int Age(DateTime birth, DateTime today)
    {
        var age = today.Year - birth.Year - 1;
        if (birth.Month < today.Month || (birth.Month == today.Month && today.Day >= birth.Day))
        {
            age++;
        }

        return age;
    }
}
