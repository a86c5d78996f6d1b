using Korvane.Core;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// The birth-date question: the date picker, its continue button and the line that says what is
/// wrong. A date is taken only when it gives an age (a date today or later gives none, and would
/// ask again at every start): it is stored in ISO form, the age gate is told which side of 13 the
/// user is on, and the panel closes. The date itself is never logged.
/// </summary>
public sealed class BirthdatePanel : Component
{
    public const string NoAgeMessage = "Please choose the day you were born.";

    /// <summary>The age above which the application counts the user as over 13.</summary>
    public const int AgeGate = 13;

    public DatePicker? Picker { get; set; }

    public Button? ContinueButton { get; set; }

    /// <summary>Shows what keeps the date from being taken; hidden while there is nothing to say.</summary>
    public Text? ErrorText { get; set; }

    public AppUIController? Controller { get; set; }

    /// <summary>Today's date; the machine's by default (tests give their own).</summary>
    public Func<DateTime> Today { get; set; } = static () => DateTime.Today;

    /// <summary>Raised with the age once a date has been taken.</summary>
    public Event<int> OnBirthdateGiven { get; } = new();

    /// <summary>Connects the button, and the wheels so that turning one clears what was said; called once the parts are set.</summary>
    public void Bind()
    {
        BaseUI.SetButton(ContinueButton, () => Submit());
        foreach (var wheel in (ReadOnlySpan<WheelPicker?>)[Picker?.MonthPicker, Picker?.DayPicker, Picker?.YearPicker])
        {
            wheel?.OnItemSelected.AddListener(_ => BaseUI.SetText(ErrorText, null));
        }
    }

    /// <summary>Takes the picker's date if it gives an age; answers whether it did.</summary>
    public bool Submit()
    {
        var today = Today().Date;
        if (Picker?.SelectedDate is not { } date || date >= today || BirthDate.Age(date, today) < 1)
        {
            Log.Info("[BirthdateUI] The chosen date gives no age; asking again");
            BaseUI.SetText(ErrorText, NoAgeMessage);
            return false;
        }

        BaseUI.SetText(ErrorText, null);
        var age = BirthDate.Age(date, today);
        World.Application.Preferences.SetString(Initializable.BirthDateKey, BirthDate.Format(date));
        Log.Info("[BirthdateUI] Birth date given; age gate: " + (age > AgeGate ? "over 13" : "13 or under"));
        OnBirthdateGiven.Invoke(age);
        Controller?.HideBirthdate();
        return true;
    }
}
