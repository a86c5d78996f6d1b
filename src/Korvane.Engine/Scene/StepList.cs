/*
 * Calls the components registered for one step in the order they were added. A listed component
 * holds its own index into _items, reached through Slot and negative when it is not listed, so Add
 * and Remove need no search. Run walks the entries and ends with Compact, which renumbers the
 * components that moved. Until then _items may contain nulls, counted by _holes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// Member names double as the method names Overrides looks up, and their values 0 to 2 index
/// OverrideCache.
/// </summary>
internal enum Step
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// The components that take part in one per-frame step. Removal leaves a hole that is closed after
/// the pass, so components may be enabled or disabled while the list is being walked.
/// </summary>
internal sealed class StepList(Step step)
{
    private static readonly ConcurrentDictionary<Type, bool>[] OverrideCache = [new(), new(), new()];
    private readonly List<Component?> _items = [];
    private int _holes;

    public int Count => _items.Count - _holes;

    /// <summary>
    /// Reflection runs on a cache miss; later calls for the same type and step read the stored
    /// answer. A method still declared by Component itself counts as not overridden.
    /// </summary>
    public static bool Overrides(Type type, Step step) =>
        OverrideCache[(int)step].GetOrAdd(type, static (t, s) =>
        {
            var method = t.GetMethod(s.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return method is not null && method.DeclaringType != typeof(Component);
        }, step);

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0)
        {
            return;
        }

        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0)
        {
            return;
        }

        // Blanking instead of removing keeps the other indexes valid, including the one Run is at.
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Run()
    {
        // Components enabled during the pass start taking part next frame.
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _items[i];
            // A component that has not started is skipped but keeps its place.
            if (c is null || !c.Started)
            {
                continue;
            }

            try
            {
                switch (step)
                {
                    case Step.Update:
                        c.Update();
                        break;
                    case Step.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
#pragma warning disable CA1031 // one failing component is logged; the others still run
            catch (Exception e)
#pragma warning restore CA1031
            {
                World.LogFailure(c, step.ToString(), e);
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        // j is the next free position: [A, null, C] becomes [A, C, C], C's slot changes from 2 to
        // 1, and the tail from 2 is cut.
        var j = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c is null)
            {
                continue;
            }

            _items[j] = c;
            Slot(c) = j;
            j++;
        }

        _items.RemoveRange(j, _items.Count - j);
        _holes = 0;
    }

    /// <summary>
    /// Returns a reference, so callers assign the component's stored index directly.
    /// </summary>
    private ref int Slot(Component c)
    {
        switch (step)
        {
            case Step.Update:
                return ref c.Slots.Update;
            case Step.LateUpdate:
                return ref c.Slots.LateUpdate;
            default:
                return ref c.Slots.FixedUpdate;
        }
    }
}
