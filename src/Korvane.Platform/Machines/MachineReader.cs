/*
 * Turns the manifest's global variables, machine templates and state machines into the definitions
 * a MachineCatalog builds from, checking names, types and references on the way. Read takes the
 * three lists in a fixed order, because actions look up globals and machines look up templates
 * gathered before them. Problem records a finding and raises a counter for its severity; the
 * methods that read a template, machine, variable or action compare that counter with its value at
 * their start to decide whether to drop their result. Tables and counters live in fields, so one
 * reader serves a single call of Read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Machines;

/// <summary>
/// Reads the machines of a manifest (its "globalVariables", "machineTemplates" and
/// "stateMachines") against the registered actions, gathering every problem with its JSON path
/// and what it costs: a faulty action is left out, a faulty machine skipped.
/// </summary>
internal sealed class MachineReader(PackageManifest manifest, ActionRegistry actions)
{
    /// <summary>
    /// "start", "states" and "globalTransitions" count as known even with a template; ReadMachine
    /// then reports them as faults rather than as unknown properties.
    /// </summary>
    private static readonly string[] MachineKeys = ["name", "object", "template", "start", "variables", "states", "globalTransitions"];
    private static readonly string[] TemplateKeys = ["name", "start", "variables", "states", "globalTransitions"];
    private static readonly string[] StateKeys = ["name", "actions", "transitions"];
    private static readonly string[] VariableKeys = ["name", "type", "value", "names", "elementType", "objectType"];
    /// <summary>
    /// A variable that overrides a template's may repeat its type and change its value; its enum
    /// names, element type and object type stay the template's, so giving them only earns a notice.
    /// </summary>
    private static readonly string[] OverrideKeys = ["name", "type", "value"];

    /// <summary>
    /// Stands for a parameter left out: its default element has the kind Undefined, on which Bind
    /// returns before it could report the path.
    /// </summary>
    private static readonly JsonItem Missing = new(default, "$");

    private readonly List<MachineProblem> _problems = [];
    /// <summary>
    /// One counter per severity, indexed by the enum's number; this needs the values of
    /// MachineFault to run from 0 without gaps.
    /// </summary>
    private readonly int[] _faults = new int[Enum.GetValues<MachineFault>().Length];
    private readonly Dictionary<string, VariableDefinition> _globals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MachineDefinition> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of templates dropped for faults, so that a machine naming one is told the template has
    /// faults, not that it does not exist.
    /// </summary>
    private readonly HashSet<string> _brokenTemplates = new(StringComparer.Ordinal);

    /// <summary>
    /// Globals come first, then templates, then machines: a reference is looked up only among what
    /// was read before it. A second call would find the names of the first already taken.
    /// </summary>
    public MachineCatalog Read()
    {
        var globals = new List<VariableDefinition>();
        foreach (var item in Entries(manifest.GlobalVariables, "$.globalVariables"))
        {
            if (ReadVariable(item, MachineFault.GlobalSkipped, null, isGlobal: true) is { } g)
            {
                // The first declaration of a name wins; a later one is reported and left out of
                // the list.
                if (_globals.TryAdd(g.Name, g))
                {
                    globals.Add(g);
                }
                else
                {
                    Problem(item.Member("name").Path, $"another global variable is already named '{g.Name}'", MachineFault.GlobalSkipped);
                }
            }
        }

        var templates = new List<MachineDefinition>();
        foreach (var item in Entries(manifest.MachineTemplates, "$.machineTemplates"))
        {
            if (ReadTemplate(item) is { } t)
            {
                templates.Add(t);
            }
        }

        var machines = new List<MachineDefinition>();
        foreach (var item in Entries(manifest.StateMachines, "$.stateMachines"))
        {
            if (ReadMachine(item) is { } m)
            {
                machines.Add(m);
            }
        }

        return new MachineCatalog(globals, templates, machines, _problems);
    }

    /// <summary>The entries as documents of their own: the manifest keeps them as JSON nodes.</summary>
    private static IEnumerable<JsonItem> Entries(List<JsonObject> entries, string path)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            // The document is disposed when the loop asks for the next entry, so an item, or an
            // element taken from it, must not be kept past its own turn of the loop.
            using var document = JsonDocument.Parse(entries[i].ToJsonString());
            yield return new JsonItem(document.RootElement, $"{path}[{i}]");
        }
    }

    private MachineDefinition? ReadTemplate(JsonItem item)
    {
        const MachineFault Fault = MachineFault.TemplateSkipped;
        if (!IsObject(item, Fault))
        {
            return null;
        }

        // Taken before the first check, so that only what this template adds counts. If its sole
        // fault is an unknown action, ActionLeftOut rises, this counter does not, and the template
        // is kept without the action.
        var before = _faults[(int)Fault];
        Known(item, TemplateKeys);
        var name = Name(item, Fault, "machine template");
        if (name is not null && (_templates.ContainsKey(name) || _brokenTemplates.Contains(name)))
        {
            Problem(item.Member("name").Path, $"another machine template is already named '{name}'", Fault);
            // Reading goes on, to gather the entry's other problems, but without a name the
            // duplicate cannot mark the earlier template of that name as broken.
            name = null;
        }

        var variables = ReadVariables(item, Fault, null);
        var (states, global, start) = ReadBody(item, Fault, variables);
        if (_faults[(int)Fault] > before || name is null)
        {
            if (name is not null)
            {
                _brokenTemplates.Add(name);
            }

            return null;
        }

        var template = new MachineDefinition(name, item.Path) { Variables = variables, States = states, GlobalTransitions = global, StartName = start };
        // Only a template without faults of its own gets here, so ReadMachine can take its states
        // and variables without checking them again.
        _templates[name] = template;
        return template;
    }

    private MachineDefinition? ReadMachine(JsonItem item)
    {
        const MachineFault Fault = MachineFault.MachineSkipped;
        if (!IsObject(item, Fault))
        {
            return null;
        }

        var before = _faults[(int)Fault];
        Known(item, MachineKeys);
        MachineDefinition? template = null;
        var templateName = Text(item, "template", Fault);
        // A template is found only if it was read without faults. The lookup failing counts as a
        // fault, yet the rest of the machine is still read to report its problems too.
        if (templateName is not null && !_templates.TryGetValue(templateName, out template))
        {
            Problem(item.Member("template").Path, _brokenTemplates.Contains(templateName) ? $"the machine template '{templateName}' has faults" : $"no machine template is named '{templateName}'", Fault);
        }

        // A machine built from a template may leave its name out and then carries the template's
        // name; a name that is given but faulty is still reported.
        var name = Optional(item, "name") is null && templateName is not null ? templateName : Name(item, Fault, "machine");
        var objectPath = Text(item, "object", Fault);
        // Text has already reported an 'object' of the wrong kind, so only one that is left out or
        // null is reported here.
        if (objectPath is null && Optional(item, "object") is null)
        {
            Problem(item.Path, "needs 'object', the template's name and the path of the object that carries the machine", Fault);
        }
        else if (objectPath is not null)
        {
            CheckObjectPath(item.Member("object"), objectPath);
        }

        MachineDefinition definition;
        if (templateName is not null)
        {
            // The body belongs wholly to the template; a machine can change only variables. A key
            // given as null passes as left out.
            foreach (var key in (string[])["states", "globalTransitions", "start"])
            {
                if (Optional(item, key) is { } given)
                {
                    Problem(given.Path, $"a machine built from a template takes its {key} from it", Fault);
                }
            }

            var variables = ReadVariables(item, Fault, template?.Variables ?? []);
            // The template's states are reused as they are. Their actions refer to variables by
            // name, and an override cannot change a variable's type, so the bindings checked for
            // the template still fit.
            definition = new MachineDefinition(name ?? string.Empty, item.Path)
            {
                TemplateName = templateName,
                ObjectPath = objectPath ?? string.Empty,
                Variables = variables,
                States = template?.States ?? [],
                GlobalTransitions = template?.GlobalTransitions ?? [],
                StartName = template?.StartName,
            };
        }
        else
        {
            var variables = ReadVariables(item, Fault, null);
            var (states, global, start) = ReadBody(item, Fault, variables);
            definition = new MachineDefinition(name ?? string.Empty, item.Path)
            {
                ObjectPath = objectPath ?? string.Empty,
                Variables = variables,
                States = states,
                GlobalTransitions = global,
                StartName = start,
            };
            // Only left-out or null states earn the notice; an empty array does not. As a notice
            // it does not move the fault counter, so the machine is still made.
            if (Optional(item, "states") is null)
            {
                Problem(item.Path, "has no states; it holds its variables and does nothing", MachineFault.Notice);
            }
        }

        // Any MachineSkipped fault since the start, even one inside a variable, state or
        // transition, drops the whole machine; faulty actions count separately and do not.
        return _faults[(int)Fault] > before || name is null ? null : definition;
    }

    /// <summary>
    /// Walks the manifest's template from its root, one segment at a time. "Planet/Moons" finds the
    /// template Planet, then a child of its root named Moons; "Planet" alone means the root itself.
    /// Case matters in child names.
    /// </summary>
    private void CheckObjectPath(JsonItem where, string path)
    {
        var segments = path.Split('/');
        // Catches an empty path as well as "Planet//Moons" or a trailing slash, since each splits
        // into at least one empty segment.
        if (segments.Any(s => s.Length == 0))
        {
            Problem(where.Path, "should be the template's name, then the names of the objects below it, separated by '/'", MachineFault.MachineSkipped);
            return;
        }

        var template = manifest.FindTemplate(segments[0]);
        if (template is null)
        {
            Problem(where.Path, $"no template is named '{segments[0]}'", MachineFault.MachineSkipped);
            return;
        }

        var node = template.Root;
        for (var i = 1; i < segments.Length; i++)
        {
            var child = node.Children.Find(c => string.Equals(c.Name, segments[i], StringComparison.Ordinal));
            if (child is null)
            {
                // Below a model the objects are the model's nodes, known once it loads.
                if (node.Model is null)
                {
                    Problem(where.Path, $"template '{segments[0]}' has no object '{string.Join('/', segments[1..(i + 1)])}'", MachineFault.MachineSkipped);
                }

                // After a missing child nothing deeper can be checked. When the node has a model
                // the path is let through, and MachineCatalog.AddMachines looks for the object on
                // the loaded copy, warning if it is not there.
                return;
            }

            node = child;
        }
    }

    /// <summary>
    /// Works in two passes: the state names are gathered first, then actions and transitions are
    /// read, so that a transition may lead to a state listed further down. Faults are only counted
    /// here; the caller decides what they cost.
    /// </summary>
    private (List<StateDefinition> States, List<TransitionDefinition> Global, string? Start) ReadBody(JsonItem o, MachineFault fault, List<VariableDefinition> variables)
    {
        // The variables that {"var": name} can reach in this body's actions.
        var scope = new Dictionary<string, VariableDefinition>(StringComparer.Ordinal);
        foreach (var v in variables)
        {
            scope.TryAdd(v.Name, v);
        }

        var stateItems = Array(o, "states", fault);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var named = new List<(JsonItem Item, string Name)>();
        foreach (var s in stateItems)
        {
            if (!IsObject(s, fault))
            {
                continue;
            }

            Known(s, StateKeys);
            if (Name(s, fault, "state") is not { } name)
            {
                continue;
            }

            // A repeated name would leave transitions with two possible targets, so the later
            // state is reported and not read further.
            if (!names.Add(name))
            {
                Problem(s.Member("name").Path, $"another state is already named '{name}'", fault);
                continue;
            }

            named.Add((s, name));
        }

        var states = new List<StateDefinition>();
        foreach (var (s, name) in named)
        {
            var stateActions = new List<ActionDefinition>();
            // A faulty action is missing from the list and the others keep their order; the state
            // itself stays.
            foreach (var a in Array(s, "actions", fault))
            {
                if (ReadAction(a, scope) is { } action)
                {
                    stateActions.Add(action);
                }
            }

            states.Add(new StateDefinition(name, stateActions, Transitions(s, "transitions", names, fault), s.Path));
        }

        var global = Transitions(o, "globalTransitions", names, fault);
        var start = Text(o, "start", fault);
        // The name is returned even when it is wrong, but the fault makes the caller drop the
        // definition. This matters because MachineDefinition.AddTo looks the start state up by
        // name and would throw on an unknown one.
        if (start is not null && !names.Contains(start))
        {
            Problem(o.Member("start").Path, $"no state is named '{start}'", fault);
        }

        return (states, global, start);
    }

    /// <summary>
    /// Reads a map such as {"hit": "Hurt"}, in which each event leads to one state. A bad entry is
    /// reported and the rest are still read; a map left out gives an empty list.
    /// </summary>
    private List<TransitionDefinition> Transitions(JsonItem o, string key, HashSet<string> states, MachineFault fault)
    {
        var result = new List<TransitionDefinition>();
        if (Optional(o, key) is not { } map)
        {
            return result;
        }

        if (map.Kind != JsonValueKind.Object)
        {
            Problem(map.Path, "should be an object of event names and the states they lead to", fault);
            return result;
        }

        foreach (var (eventName, target) in map.Members())
        {
            if (eventName.Length == 0)
            {
                Problem(target.Path, "an event needs a name", fault);
            }
            else if (!target.TryText(out var to))
            {
                Problem(target.Path, "should be the name of a state", fault);
            }
            else if (!states.Contains(to))
            {
                // AddTo indexes its states by this name without a check, so an unknown target has
                // to be refused here.
                Problem(target.Path, $"no state is named '{to}'", fault);
            }
            else
            {
                result.Add(new TransitionDefinition(eventName, to));
            }
        }

        return result;
    }

    /// <summary>
    /// Returns null when anything in the action is faulty. Checking goes on after a bad parameter,
    /// so one pass reports the others too, but stops at once when the action's kind is unknown, as
    /// there is nothing to check against.
    /// </summary>
    private ActionDefinition? ReadAction(JsonItem a, Dictionary<string, VariableDefinition> scope)
    {
        const MachineFault Fault = MachineFault.ActionLeftOut;
        if (!IsObject(a, Fault))
        {
            return null;
        }

        var nameItem = a.Member("action");
        if (!nameItem.TryText(out var name) || name.Length == 0)
        {
            Problem(nameItem.IsMissing ? a.Path : nameItem.Path, "needs 'action', the name of a registered action", Fault);
            return null;
        }

        if (actions.Find(name) is not { } kind)
        {
            Problem(nameItem.Path, $"unknown action '{name}'", Fault);
            return null;
        }

        var before = _faults[(int)Fault];
        foreach (var (member, value) in a.Members())
        {
            if (member != "action" && kind.Find(member) is null)
            {
                Problem(value.Path, $"unknown parameter '{member}' of {name}", Fault);
            }
        }

        // Holds the parameters bound so far, for those whose type follows another parameter and
        // for the checks below.
        var bound = new Dictionary<string, ParameterBinding>(StringComparer.Ordinal);
        var bindings = new List<ParameterBinding>();
        // The kind's order matters: a parameter with SameTypeAs finds the other one only if that
        // was bound before it.
        foreach (var p in kind.Parameters)
        {
            // A parameter left out needs no item (nor the path string an item carries).
            var item = a.Element.TryGetProperty(p.Name, out _) ? a.Member(p.Name) : Missing;
            if (Bind(p, item, scope, bound) is { } binding)
            {
                bound[p.Name] = binding;
                bindings.Add(binding);
            }
        }

        // Each check wants at least one of its named parameters to be something other than none.
        // Failing it is a notice, so the action is kept.
        foreach (var check in kind.Checks)
        {
            if (!check.AnyOf.Any(n => bound.TryGetValue(n, out var b) && b.From != ParameterBinding.Source.None))
            {
                Problem(a.Path, check.Message, MachineFault.Notice);
            }
        }

        return _faults[(int)Fault] > before ? null : new ActionDefinition(kind, bindings, a.Path);
    }

    /// <summary>
    /// Chooses the source of a parameter's value: left out gives the owner, the default or none;
    /// null gives none; an object is a variable reference; anything else is read as a literal.
    /// Returns null only for a fault, so none is still a binding.
    /// </summary>
    private ParameterBinding? Bind(ParameterKind p, JsonItem item, Dictionary<string, VariableDefinition> scope, Dictionary<string, ParameterBinding> bound)
    {
        const MachineFault Fault = MachineFault.ActionLeftOut;
        if (item.Kind == JsonValueKind.Undefined)
        {
            if (p.OwnerByDefault)
            {
                return new ParameterBinding { Kind = p, From = ParameterBinding.Source.Literal, Literal = Literal.Owner, LiteralType = VariableType.SceneObject };
            }

            // A default needs a type of the parameter's own to be read as; without either the
            // parameter is none.
            return p.Default is { } d && p.Type is { } type
                ? new ParameterBinding { Kind = p, From = ParameterBinding.Source.Literal, Literal = Literal.OfDefault(type, d), LiteralType = type, EnumNames = p.EnumNames }
                : new ParameterBinding { Kind = p };
        }

        // An explicit null means none even where leaving the parameter out would give the owner or
        // a default.
        if (item.Kind == JsonValueKind.Null)
        {
            return new ParameterBinding { Kind = p };
        }

        if (item.Kind == JsonValueKind.Object)
        {
            return Reference(p, item, scope, bound);
        }

        if (p.VariableOnly)
        {
            Problem(item.Path, "takes a variable ({\"var\": name} or {\"global\": name}), not a value", Fault);
            return null;
        }

        VariableType literalType;
        IReadOnlyList<string>? enumNames = p.EnumNames;
        var elementType = p.ElementType ?? VariableType.Float;
        // The literal takes its type from the variable bound to the other parameter: with a float
        // variable there, a 2 given here is read as a float.
        if (p.SameTypeAs is { } other)
        {
            if (!bound.TryGetValue(other, out var otherBinding))
            {
                // That parameter's own fault is reported already.
                _faults[(int)Fault]++;
                return null;
            }

            // Only a variable reference gives a binding its shape. A parameter set to none is
            // bound but has no shape, and so there is no type to read this value with.
            if (otherBinding.VariableShape is not { } shape)
            {
                Problem(item.Path, $"gives a value for '{other}', which is none", Fault);
                return null;
            }

            (literalType, enumNames, elementType) = (shape.Type, shape.EnumNames, shape.ElementType);
        }
        else if (p.Type == VariableType.Array && p.ElementType is null)
        {
            Problem(item.Path, "takes an array variable ({\"var\": name} or {\"global\": name})", Fault);
            return null;
        }
        else
        {
            // Needs a kind with a type of its own; one without must be variable-only or follow
            // another parameter, or Value throws.
            literalType = p.Type!.Value;
        }

        try
        {
            var literal = Literal.Read(item, literalType, enumNames, elementType, manifest);
            return new ParameterBinding { Kind = p, From = ParameterBinding.Source.Literal, Literal = literal, LiteralType = literalType, EnumNames = enumNames, ElementType = elementType };
        }
        catch (JsonFormatException e)
        {
            // The exception carries its own path, which can point deeper than the parameter, for
            // instance at one entry of an array.
            Problem(e.Path, e.Problem, Fault);
            return null;
        }
    }

    private ParameterBinding? Reference(ParameterKind p, JsonItem item, Dictionary<string, VariableDefinition> scope, Dictionary<string, ParameterBinding> bound)
    {
        const MachineFault Fault = MachineFault.ActionLeftOut;
        var local = Optional(item, "var");
        var global = Optional(item, "global");
        // Exactly one of the two must be given: {} makes both sides true and giving both makes
        // both false, so either way they are equal and the reference is refused. An extra member
        // is refused too.
        if ((local is null) == (global is null) || item.UnknownMembers("var", "global").Count > 0)
        {
            Problem(item.Path, "a variable is written {\"var\": name} or {\"global\": name}", Fault);
            return null;
        }

        var reference = (local ?? global)!;
        if (!reference.TryText(out var name))
        {
            Problem(reference.Path, "should be a variable's name", Fault);
            return null;
        }

        // The two scopes are kept apart: a local name never falls back to a global. A global
        // dropped for a fault is not in the table, so actions that use it are left out.
        var declared = local is not null ? scope.GetValueOrDefault(name) : _globals.GetValueOrDefault(name);
        if (declared is null)
        {
            Problem(reference.Path, local is not null ? $"the machine has no variable '{name}'" : $"no global variable '{name}' is declared in this package", Fault);
            return null;
        }

        // A parameter that follows another needs a variable of the same type as that one, where
        // two enums pass whatever their names. Otherwise no type accepts any variable, an event
        // takes a string, an enum also takes an int, and an array must match the element type only
        // if the parameter sets one.
        var fits = p.SameTypeAs is { } other
            ? bound.GetValueOrDefault(other)?.VariableShape is { } shape && (declared.SameTypeAs(shape) || (declared.Type == VariableType.Enum && shape.Type == VariableType.Enum))
            : p.Type is null
            || (p.IsEvent ? declared.Type == VariableType.String
            : p.Type == VariableType.Enum ? declared.Type is VariableType.Enum or VariableType.Int
            : p.Type == VariableType.Array ? declared.Type == VariableType.Array && (p.ElementType is null || declared.ElementType == p.ElementType)
            : declared.Type == p.Type);
        if (!fits)
        {
            var wanted = p.SameTypeAs is { } o && bound.GetValueOrDefault(o)?.VariableShape is { } s ? Describe(s) : p.Describe();
            Problem(reference.Path, $"'{name}' is {Article(Describe(declared))} variable; {p.Name} takes {Article(wanted)}", Fault);
            return null;
        }

        // The shape is kept so that later parameters with SameTypeAs can take their type from this
        // variable.
        return new ParameterBinding
        {
            Kind = p,
            From = local is not null ? ParameterBinding.Source.MachineVariable : ParameterBinding.Source.GlobalVariable,
            VariableName = name,
            Declared = declared,
            VariableShape = declared,
        };
    }

    /// <summary>
    /// Starts from the template's variables, if there are any, and applies the machine's own: a
    /// name the template has replaces that entry, a new name is added at the end.
    /// </summary>
    private List<VariableDefinition> ReadVariables(JsonItem o, MachineFault fault, IReadOnlyList<VariableDefinition>? inherited)
    {
        // The inherited list is copied, because the template's own list also serves its other
        // machines.
        var result = inherited is null ? new List<VariableDefinition>() : [.. inherited];
        var fromTemplate = new HashSet<string>(inherited?.Select(v => v.Name) ?? [], StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Array(o, "variables", fault))
        {
            // The name is peeked at without reporting, only to learn whether this is an override;
            // ReadVariable reads it again and reports what is wrong.
            var name = item.Kind == JsonValueKind.Object && item.Member("name").TryText(out var n) ? n : null;
            var baseDefinition = name is not null && fromTemplate.Contains(name) ? result.Find(v => v.Name == name) : null;
            if (ReadVariable(item, fault, baseDefinition, isGlobal: false) is not { } variable)
            {
                continue;
            }

            // Holds only names given in this list, so overriding a template's variable once is
            // fine and a second time is a duplicate.
            if (!seen.Add(variable.Name))
            {
                Problem(item.Member("name").Path, $"another variable is already named '{variable.Name}'", fault);
            }
            else if (baseDefinition is not null)
            {
                // Replaced in place to keep the order: a template with speed and hp and a machine
                // giving hp still yields speed, then hp.
                result[result.IndexOf(baseDefinition)] = variable;
            }
            else
            {
                result.Add(variable);
            }
        }

        return result;
    }

    /// <summary>
    /// With a base definition the item is an override: the type may be left out and only the value
    /// can change. The severity comes from the caller, so a bad variable costs a global only
    /// itself, but costs a machine or template the whole definition.
    /// </summary>
    private VariableDefinition? ReadVariable(JsonItem item, MachineFault fault, VariableDefinition? baseDefinition, bool isGlobal)
    {
        if (!IsObject(item, fault))
        {
            return null;
        }

        var before = _faults[(int)fault];
        Known(item, baseDefinition is null ? VariableKeys : OverrideKeys);
        var name = Name(item, fault, "variable");
        var typeText = Text(item, "type", fault);
        VariableType type = default;
        if (typeText is null)
        {
            if (baseDefinition is null && Optional(item, "type") is null)
            {
                Problem(item.Path, "needs 'type'", fault);
            }
        }
        else if (!VariableTypes.TryParse(typeText, out type))
        {
            Problem(item.Member("type").Path, $"should be a variable type: {string.Join(", ", VariableTypes.All.Select(t => $"\"{t.Name}\""))}", fault);
        }
        else if (baseDefinition is not null && type != baseDefinition.Type)
        {
            Problem(item.Member("type").Path, $"'{name}' is {Article(Describe(baseDefinition))} variable in the machine template", fault);
        }

        if (baseDefinition is not null)
        {
            // An override is read with the template's type, whether or not it repeats it.
            type = baseDefinition.Type;
        }

        IReadOnlyList<string>? enumNames = baseDefinition?.EnumNames;
        // After a fault the type may be no more than the default value, so enum names, element
        // type and initial value are read only while the counter has not moved; this avoids
        // follow-up messages about a type nobody gave.
        if (baseDefinition is null && type == VariableType.Enum && _faults[(int)fault] == before)
        {
            enumNames = EnumNames(item, fault);
        }

        var elementType = baseDefinition?.ElementType ?? VariableType.Float;
        if (baseDefinition is null && type == VariableType.Array && _faults[(int)fault] == before)
        {
            var element = Text(item, "elementType", fault);
            if (element is null && Optional(item, "elementType") is null)
            {
                Problem(item.Path, "needs 'elementType', the type of the array's entries", fault);
            }
            else if (element is not null && (!VariableTypes.TryParse(element, out elementType) || elementType is VariableType.Array or VariableType.Enum))
            {
                Problem(item.Member("elementType").Path, "should be the type of the entries (not \"array\" or \"enum\")", fault);
            }
        }

        var objectType = baseDefinition?.ObjectType ?? Text(item, "objectType", fault);
        Literal? initial = null;
        if (Optional(item, "value") is { } value && _faults[(int)fault] == before)
        {
            // Globals are made without an owner, so there is no object from which a path could be
            // followed.
            if (isGlobal && type == VariableType.SceneObject)
            {
                Problem(value.Path, "a global object variable starts as none; give no value", fault);
            }
            else
            {
                try
                {
                    initial = Literal.Read(value, type, enumNames, elementType, manifest);
                }
                catch (JsonFormatException e)
                {
                    Problem(e.Path, e.Problem, fault);
                }
            }
        }

        if (_faults[(int)fault] > before || name is null)
        {
            return null;
        }

        if (baseDefinition is not null)
        {
            // An override with no value, or with null, keeps the template's initial value; null
            // therefore does not clear it.
            return baseDefinition.WithValue(initial ?? baseDefinition.Initial, item.Path);
        }

        return new VariableDefinition(name, type, item.Path) { EnumNames = enumNames, ElementType = elementType, ObjectType = objectType, Initial = initial };
    }

    /// <summary>
    /// Returns null when there is no usable list. After a bad entry the list lacks that name, but
    /// the fault raised makes ReadVariable drop the variable.
    /// </summary>
    private List<string>? EnumNames(JsonItem item, MachineFault fault)
    {
        var names = new List<string>();
        var list = Optional(item, "names");
        if (list is null || list.Kind != JsonValueKind.Array || list.Element.GetArrayLength() == 0)
        {
            Problem(list?.Path ?? item.Path, list is null ? "needs 'names', the names of the enumeration's values" : "should be an array of one or more names", fault);
            return null;
        }

        foreach (var entry in list.Items(Literal.MaxArrayEntries))
        {
            if (!entry.TryText(out var text) || text.Length == 0)
            {
                Problem(entry.Path, "should be a name", fault);
            }
            else if (names.Contains(text))
            {
                Problem(entry.Path, $"'{text}' is given twice", fault);
            }
            else
            {
                names.Add(text);
            }
        }

        return names;
    }

    private static string Describe(VariableDefinition v) =>
        v.Type == VariableType.Array ? $"array of {VariableTypes.NameOf(v.ElementType)}" : VariableTypes.NameOf(v.Type);

    /// <summary>
    /// Goes by the first letter, as in "an array of"; the noun must not be empty.
    /// </summary>
    private static string Article(string noun) => ("aeiou".Contains(noun[0], StringComparison.Ordinal) ? "an " : "a ") + noun;

    private bool IsObject(JsonItem item, MachineFault fault)
    {
        if (item.Kind == JsonValueKind.Object)
        {
            return true;
        }

        Problem(item.Path, "should be an object", fault);
        return false;
    }

    /// <summary>
    /// Gives an empty list for a key left out, null or faulty, so callers can loop without a check;
    /// only the faulty case is reported.
    /// </summary>
    private IReadOnlyList<JsonItem> Array(JsonItem o, string key, MachineFault fault)
    {
        if (Optional(o, key) is not { } value)
        {
            return [];
        }

        if (value.Kind != JsonValueKind.Array)
        {
            Problem(value.Path, "should be an array", fault);
            return [];
        }

        try
        {
            return value.Items(Literal.MaxArrayEntries);
        }
        catch (JsonFormatException e)
        {
            Problem(e.Path, e.Problem, fault);
            return [];
        }
    }

    /// <summary>
    /// Null can mean left out, JSON null or the wrong kind, and only the last is reported. Callers
    /// that require the text test Optional as well, to report an absent one without reporting a
    /// wrong one twice.
    /// </summary>
    private string? Text(JsonItem o, string key, MachineFault fault)
    {
        if (Optional(o, key) is not { } value)
        {
            return null;
        }

        if (value.TryText(out var text))
        {
            return text;
        }

        Problem(value.Path, "should be a text", fault);
        return null;
    }

    /// <summary>
    /// Returns a non-empty name, or null after reporting exactly one problem.
    /// </summary>
    private string? Name(JsonItem o, MachineFault fault, string what)
    {
        if (Optional(o, "name") is null)
        {
            Problem(o.Path, "needs 'name'", fault);
            return null;
        }

        var name = Text(o, "name", fault);
        if (name is { Length: 0 })
        {
            Problem(o.Member("name").Path, $"a {what} needs a name", fault);
            return null;
        }

        return name;
    }

    /// <summary>The member when it is there and not null; looked for first, so that a member left out costs no item.</summary>
    private static JsonItem? Optional(JsonItem o, string key) => o.Element.TryGetProperty(key, out _) ? o.Optional(key) : null;

    /// <summary>
    /// Raises only notices, so an unknown property never drops what contains it.
    /// </summary>
    private void Known(JsonItem o, string[] keys)
    {
        foreach (var path in o.UnknownMembers(keys))
        {
            Problem(path, "unknown property; ignored", MachineFault.Notice);
        }
    }

    /// <summary>
    /// Recording and counting must stay together: a problem added without the counter would be
    /// reported while the faulty definition was still kept.
    /// </summary>
    private void Problem(string path, string message, MachineFault fault)
    {
        _faults[(int)fault]++;
        _problems.Add(new MachineProblem(path, message, fault));
    }
}
