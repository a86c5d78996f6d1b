/*
 * Turns position helper specs into one sequence of a mark layout and writes the layout as indented
 * JSON. Create gathers the options into a Request; Run validates it, parses the specs with Helper,
 * and puts the sequence in a new layout or at the end of an appended one. The serialized layout is
 * parsed back, and the new sequence checked against a picture if one is given, before the file is
 * written. Point, Whole and Count signal bad text with FormatException, which Helper turns into a
 * message.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tools.Marks;

/// <summary>"korvane mark layout --helper SPEC... -o OUT.json": one sequence laid out by position helpers.</summary>
internal static class MarkLayoutCommand
{
    public static Command Create(ToolConsole console)
    {
        var helpers = new Option<string[]>("--helper")
        {
            Description = "Where cells go, in reference-picture pixels (origin top-left), in order: line:X0,Y0:X1,Y1:N, circle:CX,CY:R:N[:DEGREES[:OFFSET]] "
                + "(DEGREES 360 unless given; the first cell R below the centre), grid:X,Y:COLSxROWS:DX,DY[:N], at:X,Y (one cell). Give it once per helper.",
            Required = true,
            AllowMultipleArgumentsPerToken = false,
        };
        var type = new Option<string>("--type") { Description = "What the sequence reads: int, bools, string or bytes.", DefaultValueFactory = _ => "int" };
        var blocks = new Option<bool>("--blocks") { Description = "Each position is a 2 x 2 block carrying a byte (a base-4 digit per cell); otherwise a cell carrying a bit. The first 8 cells (bit mode) or the first block hold the checksum." };
        var blockSize = new Option<int>("--block-size") { Description = "The side of one cell, in reference pixels.", DefaultValueFactory = _ => 11 };
        var colors = new Option<string?>("--colors") { Description = "The palette, in digit order, as #rrggbb separated by commas (default black, white, red, blue).", HelpName = "LIST" };
        var whiteBalance = new Option<bool>("--white-balance") { Description = "Calibrate colours against the target's reference picture while reading." };
        var append = new Option<string?>("--append") { Description = "Add the sequence to this layout (written to --output) instead of starting a new one.", HelpName = "LAYOUT.json" };
        var picture = new Option<string?>("--picture") { Description = "Check that every cell lies inside this picture (the target's).", HelpName = "PICTURE" };
        var output = new Option<string>("--output", "-o") { Description = "The layout to write.", Required = true };
        var command = new Command("layout", "Write a mark layout whose cell positions come from position helpers; print what it holds.")
        {
            helpers, type, blocks, blockSize, colors, whiteBalance, append, picture, output,
        };
        command.SetAction(r => Run(
            new Request(r.GetValue(helpers)!, r.GetValue(type)!, r.GetValue(blocks), r.GetValue(blockSize), r.GetValue(colors), r.GetValue(whiteBalance), r.GetValue(append), r.GetValue(picture), r.GetValue(output)!),
            console));
        return command;
    }

    public static int Run(Request request, ToolConsole console)
    {
        // The cast on the last arm makes the switch nullable, so an unknown name becomes null and
        // is reported below instead of throwing.
        var type = request.Type.ToLowerInvariant() switch
        {
            "int" => EncodedDataType.Int,
            "bools" => EncodedDataType.Bools,
            "string" => EncodedDataType.String,
            "bytes" => EncodedDataType.Bytes,
            _ => (EncodedDataType?)null,
        };
        if (type is null)
        {
            console.Error.WriteLine($"--type: '{request.Type}' is none of int, bools, string, bytes");
            return ExitCodes.BadArguments;
        }

        if (request.BlockSize is < 1 or > 4096)
        {
            console.Error.WriteLine("--block-size: between 1 and 4096 pixels");
            return ExitCodes.BadArguments;
        }

        var sequence = new ZelDecodeSequence { DataType = type.Value, ByteBlocks = request.Blocks, BlockSize = request.BlockSize };
        // The order on the command line is kept, and it matters: the first 8 cells, or the first
        // block, hold the checksum, so swapping helpers gives a different layout.
        foreach (var spec in request.Helpers)
        {
            if (Helper(spec, out var problem) is not { } helper)
            {
                console.Error.WriteLine($"--helper {spec}: {problem}");
                return ExitCodes.BadArguments;
            }

            sequence.Helpers.Add(helper);
        }

        // Without --colors the sequence keeps the palette it was created with.
        if (request.Colors is { } list)
        {
            var palette = new List<Color>();
            // Empty items are dropped, so "#000000,,#ffffff," gives two colours. List order is
            // digit order, so the palette must not be sorted.
            foreach (var text in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!Color.TryParseHex(text, out var color))
                {
                    console.Error.WriteLine($"--colors: '{text}' is no colour (#rrggbb)");
                    return ExitCodes.BadArguments;
                }

                palette.Add(color);
            }

            sequence.DecodeColors = palette;
        }

        // The total over the helpers: a line of 5 and a 3x2 grid give 11. Helpers and total are in
        // place before UpdateSequence runs, and TargetPositions is read only after it, by the
        // picture check and the summary.
        sequence.NumOfBlocks = sequence.Helpers.Sum(h => h.NumberOfBlocks);
        sequence.UpdateSequence();

        var layout = new ZelDecodeSettings { Sequences = [], WhiteBalance = request.WhiteBalance };
        if (request.Append is { } existing)
        {
            if (MarkCommand.ReadLayout(existing, console) is not { } read)
            {
                return ExitCodes.BadArguments;
            }

            layout = read;
            // White balance belongs to the whole layout: the flag can switch it on for an appended
            // layout, but leaving the flag out does not switch it off.
            layout.WhiteBalance |= request.WhiteBalance;
        }

        // Goes to the end, so sequences already in the layout keep their indexes, by which encode
        // matches its values. The new one has index Count - 1, which the summary prints.
        layout.Sequences.Add(sequence);

        // Checked as the decoder will read it: a layout it would refuse is not written.
        var json = layout.SerializeToJSON();
        if (ZelDecodeSettings.Parse(json, out var error) is null)
        {
            console.Error.WriteLine($"the layout would not read: {error}");
            return ExitCodes.BadArguments;
        }

        if (request.Picture is { } picturePath)
        {
            if (PngFile.Read(picturePath, console) is not { } picture)
            {
                return ExitCodes.BadArguments;
            }

            if (MarkCommand.OutOfPicture(sequence, picture) is { } outside)
            {
                console.Error.WriteLine($"--picture {picturePath}: the cell at {outside} lies outside the {picture.Width} x {picture.Height} picture");
                return ExitCodes.Errors;
            }
        }

        try
        {
            // Reformats the same text that was just checked, so what is written is what the parser
            // accepted.
            var indented = JsonNode.Parse(json)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllText(request.Output, indented + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{request.Output}: {e.Message}");
            return ExitCodes.Errors;
        }

        var mode = sequence.ByteBlocks ? "blocks" : "cells";
        console.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{request.Output}: sequence {layout.Sequences.Count - 1}: {sequence.TargetPositions.Count} {mode}, reads {MarkCommand.NameOf(sequence.DataType)}: holds {ZelMarkEncoder.Capacity(sequence, sequence.DataType)}"));
        return ExitCodes.Success;
    }

    /// <summary>
    /// Null means failure, with the reason in problem; on success problem is empty. Part counts are
    /// tested in the case guards, so a known kind with the wrong number of parts falls to default
    /// and gets the usage text.
    /// </summary>
    private static ZelPositionHelper? Helper(string spec, out string problem)
    {
        problem = string.Empty;
        var parts = spec.Split(':');
        var kind = parts[0].ToLowerInvariant();
        try
        {
            switch (kind)
            {
                case "line" when parts.Length == 4:
                    return new ZelPositionHelper { CalcType = PosCalcType.Line, StartPoint = Point(parts[1]), EndPoint = Point(parts[2]), NumberOfBlocks = Count(parts[3]) };
                case "at" when parts.Length == 2:
                    var at = Point(parts[1]);
                    // A single cell is a line of one block whose two ends coincide.
                    return new ZelPositionHelper { CalcType = PosCalcType.Line, StartPoint = at, EndPoint = at, NumberOfBlocks = 1 };
                case "circle" when parts.Length is >= 4 and <= 6:
                    // circle:100,80:40:12 gives 12 cells over 360 degrees with no offset; adding
                    // :180:90 sets the total angle to 180 and the offset to 90. Parts are read by
                    // position, so an offset can be given only after an angle.
                    return new ZelPositionHelper
                    {
                        CalcType = PosCalcType.Circle,
                        StartPoint = Point(parts[1]),
                        Radius = Whole(parts[2]),
                        NumberOfBlocks = Count(parts[3]),
                        TotalAngle = parts.Length > 4 ? Whole(parts[4]) : 360,
                        RotationOffset = parts.Length > 5 ? Whole(parts[5]) : 0,
                    };
                case "grid" when parts.Length is 4 or 5:
                    // Lower-cased first, so 3X2 splits like 3x2.
                    var size = parts[2].ToLowerInvariant().Split('x');
                    if (size.Length != 2)
                    {
                        throw new FormatException("the grid's size is COLSxROWS");
                    }

                    var grid = new PixelPoint(Count(size[0]), Count(size[1]));
                    // grid:10,20:3x2:15,15 has no count, so it takes 3 * 2 = 6 blocks; a trailing
                    // :5 sets 5 instead.
                    return new ZelPositionHelper
                    {
                        CalcType = PosCalcType.Grid,
                        StartPoint = Point(parts[1]),
                        GridSize = grid,
                        GridSpacing = Point(parts[3]),
                        NumberOfBlocks = parts.Length == 5 ? Count(parts[4]) : grid.X * grid.Y,
                    };
                default:
                    problem = "should be line:X0,Y0:X1,Y1:N, circle:CX,CY:R:N[:DEGREES[:OFFSET]], grid:X,Y:COLSxROWS:DX,DY[:N] or at:X,Y";
                    return null;
            }
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Needs exactly two comma-separated numbers: 10,20 passes, while 10 and 10,20,30 do not. It
    /// also reads the grid's spacing, and takes negative numbers.
    /// </summary>
    private static PixelPoint Point(string text)
    {
        var xy = text.Split(',');
        return xy.Length == 2 ? new PixelPoint(Whole(xy[0]), Whole(xy[1])) : throw new FormatException($"'{text}' is no point X,Y");
    }

    /// <summary>
    /// Takes digits with an optional leading sign and spaces around them; 1.5 is refused. The limit
    /// is 1 &lt;&lt; 20 = 1048576, so 1048577 gets the same message as text that is no number.
    /// </summary>
    private static int Whole(string text) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && Math.Abs(value) <= 1 << 20
            ? value
            : throw new FormatException($"'{text}' is no whole number");

    /// <summary>
    /// "is var n" names the parsed value so that one expression can test and return it. Text that
    /// is no number fails in Whole with its message; 0 and 4097 fail here.
    /// </summary>
    private static int Count(string text) =>
        Whole(text) is var n && n is >= 1 and <= 4096 ? n : throw new FormatException($"'{text}': between 1 and 4096 cells");

    /// <summary>
    /// A null Colors, Append or Picture means that the option was not given.
    /// </summary>
    internal sealed record Request(string[] Helpers, string Type, bool Blocks, int BlockSize, string? Colors, bool WhiteBalance, string? Append, string? Picture, string Output);
}
