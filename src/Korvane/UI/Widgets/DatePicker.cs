using System.Collections;
using System.Globalization;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// A birth-date picker on three wheels: month, day and year (from <see cref="EarliestYear"/> to
/// this year). The day wheel keeps to the days of the chosen month (February by the chosen year);
/// the days a month lacks show empty. It starts on today. <see cref="SaveDate"/> stores the chosen
/// date under a preference key in ISO form (yyyy-MM-dd), which the birth-date reader takes.
/// Month names are English, whatever the machine's culture.
/// </summary>
public sealed class DatePicker : Component
{
    private const float SettleDelay = 0.1f;

    private readonly List<WheelItem> _monthItems = [];
    private readonly List<WheelItem> _dayItems = [];
    private readonly List<WheelItem> _yearItems = [];
    private int _currentMonthIndex;
    private int _currentDateIndex;
    private string _currentMonth = string.Empty;
    private int _currentDate;
    private int _currentYear;
    private int _numberOfDays = 31;
    private bool _built;
    private bool _initialized;

    public int EarliestYear { get; set; } = 1900;

    public WheelPicker? MonthPicker { get; set; }

    public WheelPicker? DayPicker { get; set; }

    public WheelPicker? YearPicker { get; set; }

    /// <summary>Today's date; the machine's by default (tests give their own).</summary>
    public Func<DateTime> Today { get; set; } = static () => DateTime.Today;

    /// <summary>True once the wheels have settled on today after the first frame.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Days in the chosen month.</summary>
    public int NumberOfDays => _numberOfDays;

    /// <summary>The chosen date, or null while the wheels have not all reported one.</summary>
    public DateTime? SelectedDate =>
        _currentYear > 0 && _currentMonthIndex is >= 0 and < 12 && _currentDate >= 1 && _currentDate <= DateTime.DaysInMonth(_currentYear, _currentMonthIndex + 1)
            ? new DateTime(_currentYear, _currentMonthIndex + 1, _currentDate, 0, 0, 0, DateTimeKind.Unspecified)
            : null;

    public IReadOnlyList<WheelItem> MonthItems => _monthItems;

    public IReadOnlyList<WheelItem> DayItems => _dayItems;

    public IReadOnlyList<WheelItem> YearItems => _yearItems;

    /// <summary>Fills the wheels (once): twelve months, 31 days, the years from the earliest to this one.</summary>
    public void Build()
    {
        if (_built || MonthPicker is null || DayPicker is null || YearPicker is null)
        {
            return;
        }

        _built = true;
        var months = CultureInfo.InvariantCulture.DateTimeFormat.MonthNames;
        for (var m = 0; m < 12; m++)
        {
            _monthItems.Add(MonthPicker.AddItem(months[m], months[m]));
        }

        for (var d = 1; d <= 31; d++)
        {
            var day = d.ToString(CultureInfo.InvariantCulture);
            _dayItems.Add(DayPicker.AddItem(day, day));
        }

        var thisYear = Today().Year;
        for (var y = Math.Min(EarliestYear, thisYear); y <= thisYear; y++)
        {
            var year = y.ToString(CultureInfo.InvariantCulture);
            _yearItems.Add(YearPicker.AddItem(year, year));
        }

        MonthPicker.OnItemSelected.AddListener(SetMonth);
        DayPicker.OnItemSelected.AddListener(SetDay);
        YearPicker.OnItemSelected.AddListener(SetYear);
        MonthPicker.OnScrollChanged.AddListener(_ => OnScrollChanged());
        DayPicker.OnScrollChanged.AddListener(_ => OnScrollChanged());
        YearPicker.OnScrollChanged.AddListener(_ => OnScrollChanged());
    }

    /// <summary>Turns the wheels to a date.</summary>
    public void SetDate(DateTime date)
    {
        Build();
        YearPicker?.ScrollTo(date.Year - EarliestYear, animated: true);
        MonthPicker?.ScrollTo(date.Month - 1, animated: true);
        DayPicker?.ScrollTo(date.Day - 1, animated: true);
    }

    public void SetMonth(WheelItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _currentMonthIndex = item.Index;
        _currentMonth = item.Name;
        ComputeDays();
        EnforceDay();
    }

    public void SetDay(WheelItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _currentDateIndex = item.Index;
        _currentDate = item.Index + 1;
        EnforceDay();
    }

    public void SetYear(WheelItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var year))
        {
            _currentYear = year;
        }

        if (_currentMonthIndex == 1)
        {
            ComputeDays();
        }

        EnforceDay();
    }

    /// <summary>A wheel moved: once set up, the day stays within the month.</summary>
    public void OnScrollChanged()
    {
        if (_initialized)
        {
            EnforceDay();
        }
    }

    /// <summary>Stores the chosen date under <paramref name="playerPrefName"/>; false (and a log line) when there is none yet.</summary>
    public bool SaveDate(string playerPrefName)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0} {1}, {2}", _currentMonth, _currentDate, _currentYear);
        if (!DateTime.TryParseExact(text, "MMMM d, yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            Log.Error("[DatePicker] SaveDate: not a date: " + text);
            return false;
        }

        World.Application.Preferences.SetString(playerPrefName, BirthDate.Format(date));
        return true;
    }

    protected override void Start()
    {
        Build();
        StartRoutine(SelectToday());
    }

    private IEnumerator SelectToday()
    {
        yield return new WaitForSeconds(SettleDelay);
        SetDate(Today());
        yield return new WaitForSeconds(SettleDelay);
        SetDate(Today());
        _initialized = true;
    }

    private void ComputeDays()
    {
        _numberOfDays = (_currentMonthIndex + 1) switch
        {
            4 or 6 or 9 or 11 => 30,
            2 => _currentYear > 0 && DateTime.IsLeapYear(_currentYear) ? 29 : 28,
            _ => 31,
        };

        for (var i = 27; i < _dayItems.Count; i++)
        {
            _dayItems[i].Label.Content = i < _numberOfDays ? (i + 1).ToString(CultureInfo.InvariantCulture) : string.Empty;
        }
    }

    private void EnforceDay()
    {
        if (_currentDateIndex >= _numberOfDays && DayPicker is not null)
        {
            DayPicker.ScrollTo(_numberOfDays - 1, animated: false);
        }
    }
}
