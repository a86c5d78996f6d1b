using System.Globalization;

namespace Korvane.Data;

/// <summary>Unique ids and names, and look-ups by id or name.</summary>
public static partial class DataUtility
{
    /// <summary>A fresh GUID text that is not the id of any item.</summary>
    public static string GetUniqueID<T>(IEnumerable<T>? list)
        where T : BaseDefinition
    {
        var ids = IdsOf(list);
        string id;
        do
        {
            id = LinkDefinition.NewId();
        }
        while (ids.Contains(id));

        return id;
    }

    /// <summary><paramref name="id"/>, or the first of id_1, id_2, … that is not the id of any item.</summary>
    public static string GetUniqueID<T>(string? id, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        var ids = IdsOf(list);
        var candidate = id ?? string.Empty;
        for (var n = 1; ids.Contains(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{id}_{n}");
        }

        return candidate;
    }

    /// <summary><paramref name="name"/>, or the first of "name 1", "name 2", … that is no item's display name.</summary>
    public static string GetUniqueName<T>(string? name, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        var names = new HashSet<string?>(list?.Where(d => d is not null).Select(d => d.DisplayName) ?? [], StringComparer.Ordinal);
        var candidate = name ?? string.Empty;
        for (var n = 1; names.Contains(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{name} {n}");
        }

        return candidate;
    }

    public static T? GetDefinitionById<T>(string? id, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        if (list is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            if (item is not null && string.Equals(item.Id, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    public static T? GetDefinitionByName<T>(string? name, IEnumerable<T>? list)
        where T : BaseDefinition
    {
        if (list is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            if (item is not null && string.Equals(item.DisplayName, name, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    private static HashSet<string?> IdsOf<T>(IEnumerable<T>? list)
        where T : BaseDefinition =>
        new(list?.Where(d => d is not null).Select(d => d.Id) ?? [], StringComparer.Ordinal);
}
