/*
 * Lays out state machines with fixed arithmetic and builds the SVG as XML elements, without
 * measuring fonts. Draw stacks the machines downwards and sizes the page from the width and height
 * each DrawMachine call returns. DrawMachine asks Layers for a column per state, fixes all the box
 * positions, and only then routes the transitions, because an arrow needs both of its ends placed.
 * No state is kept between calls; the constants are shared, and several literal offsets depend on
 * them.
 */
using System.Globalization;
using System.Xml.Linq;
using Korvane.Platform.Machines;

namespace Korvane.Tools.Machines;

/// <summary>
/// Draws a package's machines as SVG, one below the other: each state a box with its actions,
/// laid out in columns by how many transitions it is from the start state (states nothing leads
/// to last); transitions as arrows labelled with their events, those back to an earlier column
/// along lanes below; global transitions listed in a "from any state" box; the start state
/// marked with a dot. Every text comes from the manifest and is
/// written escaped.
/// </summary>
internal static class MachineGraph
{
    private const double Margin = 24;
    /// <summary>
    /// Room left of the first column for the start dot, which reaches 36 left of its box, and for
    /// returning arrows, which reach up to 41.
    /// </summary>
    private const double StartRoom = 44;
    /// <summary>
    /// Must hold the vertical runs of returning arrows from both sides: at most 41 out of the left
    /// column and 41 into the right one, 82 of the 120.
    /// </summary>
    private const double LayerGap = 120;
    private const double StateGap = 30;
    private const double NameHeight = 24;
    private const double ActionLine = 15;
    private const double Padding = 10;
    private const double MachineGap = 48;
    /// <summary>
    /// Estimated average widths per character, used in place of real font metrics; they need
    /// adjusting if the font sizes change.
    /// </summary>
    private const double NameCharWidth = 7.8;
    private const double SmallCharWidth = 6.4;

    /// <summary>
    /// Element names need this namespace: one created without it would be written with an empty
    /// xmlns and not be drawn as SVG.
    /// </summary>
    private static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    public static string Draw(MachineCatalog catalog, string title)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var elements = new List<XElement>
        {
            Text(Margin, Margin + 4, $"{title}: {catalog.Machines.Count} state machine(s)", 16, bold: true),
        };
        var y = Margin + 36;
        var width = 420d;
        if (catalog.Machines.Count == 0)
        {
            elements.Add(Text(Margin, y, "no state machines", 12, bold: false));
            y += 20;
        }

        foreach (var machine in catalog.Machines)
        {
            var (drawn, w, h) = DrawMachine(machine, Margin, y);
            elements.AddRange(drawn);
            y += h + MachineGap;
            width = Math.Max(width, w + (2 * Margin));
        }

        // After a machine, y already includes a MachineGap that nothing follows, so it is
        // exchanged for the bottom margin: one machine 200 high starts at 60, leaves y at 308 and
        // gives a page height of 284.
        var height = y + Margin - MachineGap;
        var svg = new XElement(
            Svg + "svg",
            new XAttribute("width", N(width)),
            new XAttribute("height", N(height)),
            new XAttribute("viewBox", $"0 0 {N(width)} {N(height)}"),
            new XAttribute("font-family", "sans-serif"),
            new XElement(
                Svg + "defs",
                new XElement(
                    Svg + "marker",
                    new XAttribute("id", "arrow"),
                    new XAttribute("viewBox", "0 0 10 10"),
                    new XAttribute("refX", "9"),
                    new XAttribute("refY", "5"),
                    new XAttribute("markerWidth", "8"),
                    new XAttribute("markerHeight", "8"),
                    new XAttribute("orient", "auto-start-reverse"),
                    new XElement(Svg + "path", new XAttribute("d", "M0,0 L10,5 L0,10 z"), new XAttribute("fill", "#444")))),
            new XElement(Svg + "rect", new XAttribute("width", "100%"), new XAttribute("height", "100%"), new XAttribute("fill", "#ffffff")),
            elements);
        // Converting an XDocument to a string leaves out its declaration, so the declaration is
        // written separately in front of the element.
        return new XDocument(new XDeclaration("1.0", "utf-8", null), svg).Declaration + Environment.NewLine + svg + Environment.NewLine;
    }

    /// <summary>
    /// Draws one machine with its top left corner at x0, y0 and returns its extent measured from
    /// there. Transition targets and the start state must name declared states, and state names
    /// must be unique, or the dictionary lookups throw.
    /// </summary>
    private static (List<XElement> Elements, double Width, double Height) DrawMachine(MachineDefinition machine, double x0, double y0)
    {
        // Three lists because SVG paints in document order: they are joined at the end so that
        // boxes cover arrows and labels lie on top of both.
        var edges = new List<XElement>();
        var boxes = new List<XElement>();
        var labels = new List<XElement>();
        var heading = machine.TemplateName is null ? $"{machine.Name} on {machine.ObjectPath}" : $"{machine.Name} on {machine.ObjectPath} (template {machine.TemplateName})";
        boxes.Add(Text(x0, y0 + 14, heading, 14, bold: true));
        var top = y0 + 32;
        if (machine.GlobalTransitions.Count > 0)
        {
            // Transitions from any state are listed rather than drawn: an arrow from everywhere helps nobody.
            var lines = machine.GlobalTransitions.Select(t => $"{t.Event} → {t.To}").ToList();
            var w = Math.Max("from any state".Length * 7.2, lines.Max(l => l.Length) * SmallCharWidth) + (2 * Padding);
            // Two lines give 24 + 30 + 4 = 58, with text baselines at 34 and 49 below the top of
            // the box.
            var h = NameHeight + (lines.Count * ActionLine) + 4;
            boxes.Add(new XElement(Svg + "rect", Attributes(x0 + StartRoom, top, w, h), new XAttribute("rx", "8"), new XAttribute("fill", "#f5f5f5"), new XAttribute("stroke", "#888"), new XAttribute("stroke-dasharray", "4 3")));
            boxes.Add(Text(x0 + StartRoom + Padding, top + 16, "from any state", 11, bold: true));
            for (var i = 0; i < lines.Count; i++)
            {
                boxes.Add(new XElement(Svg + "text", new XAttribute("x", N(x0 + StartRoom + Padding)), new XAttribute("y", N(top + NameHeight + 10 + (i * ActionLine))), new XAttribute("font-size", "11"), new XAttribute("fill", "#7a3b00"), new XAttribute("class", "global"), lines[i]));
            }

            top += h + 24;
        }

        var layers = Layers(machine);
        // A machine without states still gets one empty column of width 0, which keeps the
        // arithmetic below valid.
        var columns = layers.Values.DefaultIfEmpty(0).Max() + 1;
        var place = new Dictionary<string, (double X, double Y, double W, double H)>(StringComparer.Ordinal);
        var x = x0 + StartRoom;
        var bottom = top;
        for (var column = 0; column < columns; column++)
        {
            var states = machine.States.Where(s => layers[s.Name] == column).ToList();
            // Boxes in a column share the widest one's width, so arrows leaving it start at the
            // same right edge.
            var columnWidth = states.Select(BoxWidth).DefaultIfEmpty(0).Max();
            var y = top;
            foreach (var state in states)
            {
                // Two actions give 24 + 30 + 8 = 62; a state without actions is just the 24 of its
                // name.
                var h = NameHeight + (state.Actions.Count * ActionLine) + (state.Actions.Count > 0 ? 8 : 0);
                place[state.Name] = (x, y, columnWidth, h);
                y += h + StateGap;
            }

            // Takes off the gap added after the last box; for an empty column the result lies
            // above top, and Max ignores it.
            bottom = Math.Max(bottom, y - StateGap);
            x += columnWidth + LayerGap;
        }

        var right = x - LayerGap;
        var below = bottom + 22;
        var lanes = 0;
        foreach (var group in Transitions(machine))
        {
            var from = place[group.From];
            var to = place[group.To];
            var label = string.Join(", ", group.Events);
            string d;
            (double X, double Y) middle;
            if (group.From == group.To)
            {
                // A loop leaves the top edge 30 before the right corner and comes back into the
                // right side 14 below it, bulging 34 outwards.
                var (sx, sy) = (from.X + from.W - 30, from.Y);
                var (ex, ey) = (from.X + from.W, from.Y + 14);
                d = $"M{N(sx)},{N(sy)} C{N(sx)},{N(sy - 34)} {N(ex + 34)},{N(ey)} {N(ex)},{N(ey)}";
                middle = (ex + 12, sy - 18);
            }
            else if (layers[group.To] > layers[group.From])
            {
                // Layers never puts a target more than one column beyond its source, so this arrow
                // spans a single gap and passes no box: ex - sx is 120 and bend is 60.
                var (sx, sy) = (from.X + from.W, from.Y + (from.H / 2));
                var (ex, ey) = (to.X, to.Y + (to.H / 2));
                var bend = Math.Max(40, (ex - sx) / 2);
                d = $"M{N(sx)},{N(sy)} C{N(sx + bend)},{N(sy)} {N(ex - bend)},{N(ey)} {N(ex)},{N(ey)}";
                middle = ((sx + ex) / 2, ((sy + ey) / 2) - 4);
            }
            else
            {
                // Back to an earlier column (or within one): out through the gaps beside the
                // columns and along a lane of its own below every state, so it crosses no box.
                var lane = below + (lanes * 18);
                // Spreads the vertical runs over 14, 23, 32 and 41 from the box; the fifth lane
                // starts again at 14. A larger step or cycle must still fit StartRoom, LayerGap
                // and the 60 added to the returned width.
                var offset = 14 + ((lanes % 4) * 9);
                lanes++;
                // Attached 6 below the middle, so that returning arrows do not share their end
                // points with forward ones.
                var (sx, sy) = (from.X + from.W, from.Y + (from.H / 2) + 6);
                var (ex, ey) = (to.X, to.Y + (to.H / 2) + 6);
                var (gx, hx) = (from.X + from.W + offset, to.X - offset);
                // Right into the gap, down to the lane, left along it, up beside the target and
                // right into it, with each corner rounded by a curve of 6. The source is never in
                // an earlier column than the target, so gx stays right of hx.
                d = $"M{N(sx)},{N(sy)} L{N(gx - 6)},{N(sy)} Q{N(gx)},{N(sy)} {N(gx)},{N(sy + 6)} L{N(gx)},{N(lane - 6)} Q{N(gx)},{N(lane)} {N(gx - 6)},{N(lane)} "
                    + $"L{N(hx + 6)},{N(lane)} Q{N(hx)},{N(lane)} {N(hx)},{N(lane - 6)} L{N(hx)},{N(ey + 6)} Q{N(hx)},{N(ey)} {N(hx + 6)},{N(ey)} L{N(ex)},{N(ey)}";
                middle = ((gx + hx) / 2, lane - 4);
            }

            edges.Add(Edge(d, group.Events));
            labels.AddRange(Label(middle.X, middle.Y, label));
        }

        foreach (var state in machine.States)
        {
            var (bx, by, bw, bh) = place[state.Name];
            var isStart = state.Name == machine.StartState;
            boxes.Add(new XElement(
                Svg + "rect",
                Attributes(bx, by, bw, bh),
                new XAttribute("rx", "6"),
                new XAttribute("fill", "#eef4fb"),
                new XAttribute("stroke", "#36597f"),
                new XAttribute("stroke-width", isStart ? "2.5" : "1.2"),
                new XAttribute("class", "state")));
            boxes.Add(Text(bx + Padding, by + 17, state.Name, 13, bold: true));
            for (var i = 0; i < state.Actions.Count; i++)
            {
                boxes.Add(Text(bx + Padding, by + NameHeight + 12 + (i * ActionLine), "· " + state.Actions[i].Name, 11, bold: false));
            }

            if (isStart)
            {
                // The dot's centre is 30 left of the box with radius 6, so the short arrow starts
                // at its rim, 24 from the box.
                boxes.Add(new XElement(Svg + "circle", new XAttribute("cx", N(bx - 30)), new XAttribute("cy", N(by + (bh / 2))), new XAttribute("r", "6"), new XAttribute("fill", "#36597f"), new XAttribute("class", "start")));
                edges.Add(new XElement(
                    Svg + "path",
                    new XAttribute("d", $"M{N(bx - 24)},{N(by + (bh / 2))} L{N(bx)},{N(by + (bh / 2))}"),
                    new XAttribute("stroke", "#444"),
                    new XAttribute("fill", "none"),
                    new XAttribute("marker-end", "url(#arrow)")));
            }
        }

        // With lanes, the lowest one sets the height: y0 = 60, bottom = 200 and three lanes put
        // the last at 222 + 36 = 258, giving 206. Otherwise the lowest box does.
        var height = (lanes > 0 ? below + ((lanes - 1) * 18) : bottom) - y0 + 8;
        return ([.. edges, .. boxes, .. labels], right - x0 + 60, height);
    }

    /// <summary>Columns: transitions from the start state (global ones count as from there); states nothing reaches go last.</summary>
    private static Dictionary<string, int> Layers(MachineDefinition machine)
    {
        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        var byName = machine.States.ToDictionary(s => s.Name, StringComparer.Ordinal);
        if (machine.StartState is { } start)
        {
            layers[start] = 0;
            // Breadth-first search, so the first time a state is met is also its shortest distance
            // from the start.
            var queue = new Queue<string>([start]);
            while (queue.Count > 0)
            {
                var name = queue.Dequeue();
                var next = byName[name].Transitions.Select(t => t.To);
                if (name == start)
                {
                    // Counted from the start state only, so a target reached solely by a global
                    // transition lands in column 1.
                    next = next.Concat(machine.GlobalTransitions.Select(t => t.To));
                }

                foreach (var to in next)
                {
                    // A state that has a column keeps it and is not queued again, which also ends
                    // cycles: with A to B, B to C and C to A, the columns are 0, 1 and 2.
                    if (layers.TryAdd(to, layers[name] + 1))
                    {
                        queue.Enqueue(to);
                    }
                }
            }
        }

        // One past the deepest column reached, or 0 without a start state, which puts all the
        // states in one column. If the search reached them all, nothing is added and no extra
        // column appears.
        var last = layers.Values.DefaultIfEmpty(-1).Max() + 1;
        foreach (var state in machine.States)
        {
            layers.TryAdd(state.Name, last);
        }

        return layers;
    }

    /// <summary>
    /// Merges transitions between the same two states into one arrow carrying all their events.
    /// GroupBy keeps the order of first appearance, so lanes are handed out in manifest order and
    /// the same machine gives the same drawing.
    /// </summary>
    private static IEnumerable<(string From, string To, List<string> Events)> Transitions(MachineDefinition machine) =>
        machine.States.SelectMany(s => s.Transitions.Select(t => (From: s.Name, t.To, t.Event)))
            .GroupBy(t => (t.From, t.To))
            .Select(g => (g.Key.From, g.Key.To, g.Select(t => t.Event).ToList()));

    /// <summary>
    /// The 2 added to an action's length is for the "· " drawn before it. A 12-character name
    /// without actions needs 93.6 + 20 = 113.6; "Idle" needs only 51.2 and gets the minimum of 90.
    /// </summary>
    private static double BoxWidth(StateDefinition state) =>
        Math.Max(90, Math.Max(state.Name.Length * NameCharWidth, state.Actions.Select(a => (a.Name.Length + 2) * SmallCharWidth).DefaultIfEmpty(0).Max()) + (2 * Padding));

    /// <summary>
    /// The events also go into a title child, which viewers show as a tooltip. XElement skips null
    /// content, so the conditional attribute needs no separate branch.
    /// </summary>
    private static XElement Edge(string d, IEnumerable<string> events, bool dashed = false) =>
        new(
            Svg + "path",
            new XAttribute("d", d),
            new XAttribute("fill", "none"),
            new XAttribute("stroke", "#444"),
            new XAttribute("stroke-width", "1.3"),
            dashed ? new XAttribute("stroke-dasharray", "5 3") : null,
            new XAttribute("marker-end", "url(#arrow)"),
            new XAttribute("class", "transition"),
            new XElement(Svg + "title", string.Join(", ", events)));

    private static IEnumerable<XElement> Label(double cx, double cy, string text)
    {
        var w = (text.Length * SmallCharWidth) + 8;
        // The nearly opaque backing keeps the text readable over lines and must come before the
        // text to lie under it.
        yield return new XElement(Svg + "rect", Attributes(cx - (w / 2), cy - 11, w, 15), new XAttribute("fill", "#ffffff"), new XAttribute("fill-opacity", "0.85"));
        yield return new XElement(
            Svg + "text",
            new XAttribute("x", N(cx)),
            new XAttribute("y", N(cy)),
            new XAttribute("font-size", "11"),
            new XAttribute("text-anchor", "middle"),
            new XAttribute("fill", "#7a3b00"),
            new XAttribute("class", "event"),
            text);
    }

    private static XElement Text(double x, double y, string text, int size, bool bold) =>
        new(
            Svg + "text",
            new XAttribute("x", N(x)),
            new XAttribute("y", N(y)),
            new XAttribute("font-size", size.ToString(CultureInfo.InvariantCulture)),
            bold ? new XAttribute("font-weight", "bold") : null,
            text);

    private static XAttribute[] Attributes(double x, double y, double w, double h) =>
        [new("x", N(x)), new("y", N(y)), new("width", N(w)), new("height", N(h))];

    /// <summary>
    /// Invariant because a decimal comma would read as a separator in path data; at most one
    /// decimal is kept, so 12.34 becomes "12.3" and 40 stays "40".
    /// </summary>
    private static string N(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
