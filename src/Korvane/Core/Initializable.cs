using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// Component base of every long-lived part. <see cref="Initialize"/> only raises the flag: a derived
/// class does its own set-up first and then calls the base, so the flag turns true when the part is
/// ready. Also offers the shared look-ups every controller needs.
/// </summary>
public abstract class Initializable : Component, IInitializable
{
    /// <summary>The persisted preference holding the user's birth date.</summary>
    public const string BirthDateKey = "birth_date";

    public virtual bool IsInitialized { get; protected set; }

    public virtual void Initialize() => IsInitialized = true;

    public virtual void Deinitialize() => IsInitialized = false;

    public T GetOrAddComponent<T>(SceneObject target)
        where T : Component, new() => SceneUtility.GetOrAddComponent<T>(target);

    /// <summary>The stored birth date; today when none is stored or the stored text cannot be read.</summary>
    public DateTime GetBirthDate() => BirthDate.Read(World.Application.Preferences, DateTime.Today);

    public void SetBirthDate(DateTime date) =>
        World.Application.Preferences.SetString(BirthDateKey, BirthDate.Format(date));

    /// <summary>Whole years since the stored birth date; 0 when none is stored (not yet asked).</summary>
    public int GetUserAge() => BirthDate.Age(GetBirthDate(), DateTime.Today);
}
