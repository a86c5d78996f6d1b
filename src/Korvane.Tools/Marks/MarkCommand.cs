/*
 * Builds the mark command and runs its encode and decode actions. Both load the layout through
 * ReadLayout, then the picture through PngFile, and walk the layout's sequences by index. Encode
 * paints into the picture in memory and writes it only after the last sequence has passed, so a
 * refused value leaves the output file untouched; decode samples the picture and prints what it
 * reads. Failures are reported on console.Error and turned into an exit code. MarkLayoutCommand
 * also uses ReadLayout, OutOfPicture and NameOf from here.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tools.Marks;

/// <summary>
/// "korvane mark encode|decode|layout": colour marks for targets. Encode paints a value into a
/// target picture at a layout's cells, decode reads one back from a rectified picture (the
/// reference's frame), layout writes a layout from position helpers.
/// </summary>
internal static class MarkCommand
{
    /// <summary>
    /// Read both ways: RunEncode looks up a type by name, NameOf a name by type. NameOf uses First,
    /// which throws when nothing matches, so a type missing here makes it fail.
    /// MarkLayoutCommand.Run has its own switch over the same names, to be kept in step.
    /// </summary>
    private static readonly (string Name, EncodedDataType Type)[] Types =
        [("int", EncodedDataType.Int), ("bools", EncodedDataType.Bools), ("string", EncodedDataType.String), ("bytes", EncodedDataType.Bytes)];

    public static Command Create(ToolConsole console)
    {
        var mark = new Command("mark", "Colour marks printed into targets: the layout JSON a target's zelmark_encoding holds, and the pictures that carry a value.");
        mark.Subcommands.Add(Encode(console));
        mark.Subcommands.Add(Decode(console));
        mark.Subcommands.Add(MarkLayoutCommand.Create(console));
        return mark;
    }

    private static Command Encode(ToolConsole console)
    {
        var picture = new Argument<string>("PICTURE") { Description = "The target's picture (PNG or JPEG), in the size the layout's positions are given in." };
        var layout = LayoutOption();
        var value = new Option<string[]>("--value")
        {
            Description = "The value to print, one per sequence of the layout, in order: a whole number (int), 0s and 1s (bools), a text (string) or hexadecimal digits (bytes).",
            Required = true,
            AllowMultipleArgumentsPerToken = false,
        };
        var type = new Option<string[]>("--type")
        {
            Description = "How each value is written: int, bools, string or bytes; one for all sequences or one each. Each must be what its sequence reads (its dataType). Default: the layout's own.",
            AllowMultipleArgumentsPerToken = false,
        };
        var output = new Option<string>("--output", "-o") { Description = "The PNG to write.", Required = true };
        var command = new Command("encode", "Paint a value into a target picture at the cells of a layout; a value the layout cannot hold is refused, saying what it holds.") { picture, layout, value, type, output };
        // --type may be left out; its null becomes an empty array, which RunEncode takes as "use
        // the sequence's own dataType".
        command.SetAction(r => RunEncode(r.GetValue(picture)!, r.GetValue(layout)!, r.GetValue(value)!, r.GetValue(type) ?? [], r.GetValue(output)!, console));
        return command;
    }

    private static Command Decode(ToolConsole console)
    {
        var picture = new Argument<string>("PICTURE") { Description = "A rectified picture of the target (the reference's frame and size), PNG or JPEG." };
        var layout = LayoutOption();
        var command = new Command("decode", "Read the colour mark of a rectified target picture: each sequence's value, one per line; exit 1 when a sequence does not read.") { picture, layout };
        command.SetAction(r => RunDecode(r.GetValue(picture)!, r.GetValue(layout)!, console));
        return command;
    }

    internal static Option<string> LayoutOption() => new("--layout") { Description = "The mark's layout (JSON, as a target's zelmark_encoding holds it).", HelpName = "LAYOUT.json", Required = true };

    /// <summary>
    /// Values are matched to sequences by position: values[i] goes into sequence i. Returns
    /// BadArguments for input that does not load or fit, and Errors when the writing fails.
    /// </summary>
    public static int RunEncode(string picturePath, string layoutPath, string[] values, string[] types, string output, ToolConsole console)
    {
        // The || stops at the first failure, so an unreadable layout is reported without opening
        // the picture. Both readers have printed the reason by the time they return null.
        if (ReadLayout(layoutPath, console) is not { } layout || PngFile.Read(picturePath, console) is not { } picture)
        {
            return ExitCodes.BadArguments;
        }

        var sequences = layout.Sequences;
        if (values.Length != sequences.Count)
        {
            console.Error.WriteLine($"--value: the layout has {sequences.Count} sequence(s); give one value for each, got {values.Length}");
            return ExitCodes.BadArguments;
        }

        // With three sequences, zero, one or three types pass and two are refused.
        if (types.Length is not 0 && types.Length != 1 && types.Length != sequences.Count)
        {
            console.Error.WriteLine($"--type: give one for all {sequences.Count} sequences or one for each; got {types.Length}");
            return ExitCodes.BadArguments;
        }

        for (var i = 0; i < sequences.Count; i++)
        {
            var sequence = sequences[i];
            var type = sequence.DataType;
            if (types.Length > 0)
            {
                var name = types[types.Length == 1 ? 0 : i];
                // The table holds value tuples, so an unknown name gives a default tuple with a
                // null Name, not a null result; the test below relies on that.
                var known = Types.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));
                if (known.Name is null)
                {
                    console.Error.WriteLine($"--type: '{name}' is none of int, bools, string, bytes");
                    return ExitCodes.BadArguments;
                }

                // A given type only confirms the layout's. Decode picks its output form by the
                // sequence's dataType, so a value written as another type would not be shown as it
                // was given.
                if (known.Type != sequence.DataType)
                {
                    console.Error.WriteLine($"--type {known.Name}: sequence {i} of {layoutPath} reads {NameOf(sequence.DataType)} (its dataType)");
                    return ExitCodes.BadArguments;
                }

                type = known.Type;
            }

            // Checked before painting, so Paint gets only sequences whose cells lie wholly inside
            // the picture.
            if (OutOfPicture(sequence, picture) is { } outside)
            {
                console.Error.WriteLine($"{layoutPath}: sequence {i}: the cell at {outside} lies outside the {picture.Width} x {picture.Height} picture");
                return ExitCodes.BadArguments;
            }

            var cells = ZelMarkEncoder.Encode(sequence, values[i], type, out var error);
            if (cells is null)
            {
                console.Error.WriteLine($"--value (sequence {i}): {error}");
                return ExitCodes.BadArguments;
            }

            ZelMarkEncoder.Paint(picture, sequence, cells);
        }

        try
        {
            PngFile.Write(output, picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{output}: {e.Message}");
            return ExitCodes.Errors;
        }

        console.Output.WriteLine($"{output}: {string.Join(", ", values.Select((v, i) => $"sequence {i} = {v}"))}");
        return ExitCodes.Success;
    }

    public static int RunDecode(string picturePath, string layoutPath, ToolConsole console)
    {
        if (ReadLayout(layoutPath, console) is not { } layout || PngFile.Read(picturePath, console) is not { } picture)
        {
            return ExitCodes.BadArguments;
        }

        // One failed sequence does not stop the run: the readings after it are still printed, and
        // the status stays Errors to the end.
        var status = ExitCodes.Success;
        for (var i = 0; i < layout.Sequences.Count; i++)
        {
            var sequence = layout.Sequences[i];
            // The reader asks for colours by position; At answers null for a point off the
            // picture.
            var read = ZelMarkReader.Read(sequence, ZelMarkReader.FromColors(p => At(picture, p), sequence.DecodeColors));
            if (read is null)
            {
                console.Error.WriteLine($"{picturePath}: sequence {i} does not read (a cell off the picture, no mark, or a checksum that does not hold)");
                status = ExitCodes.Errors;
                continue;
            }

            console.Output.WriteLine(Shown(read, sequence.DataType));
        }

        return status;
    }

    internal static ZelDecodeSettings? ReadLayout(string path, ToolConsole console)
    {
        if (!File.Exists(path))
        {
            console.Error.WriteLine($"{path}: no such file");
            return null;
        }

        var warnings = new List<string>();
        var layout = ZelDecodeSettings.LoadFromJSON(path, out var error, warnings);
        // Printed before the null check, so warnings appear even when the layout is refused.
        foreach (var warning in warnings)
        {
            console.Error.WriteLine($"{path}: warning: {warning}");
        }

        if (layout is null)
        {
            // An error that already begins with the path is printed as it is, so the path does not
            // appear twice.
            console.Error.WriteLine(error!.StartsWith(path, StringComparison.Ordinal) ? error : $"{path}: {error}");
        }

        return layout;
    }

    internal static string NameOf(EncodedDataType type) => Types.First(t => t.Type == type).Name;

    /// <summary>A position whose cell (or block) reaches beyond the picture, or null.</summary>
    internal static PixelPoint? OutOfPicture(ZelDecodeSequence sequence, Texture2D picture)
    {
        // Positions are centres. A bit cell reaches half its side each way; a byte block is 2 x 2
        // cells, so it reaches one full cell side. With BlockSize 11 a cell at X = 5 is out (5 -
        // 5.5 is below 0) and one at X = 6 is in, while a block needs X to be at least 11.
        var reach = sequence.ByteBlocks ? sequence.BlockSize : sequence.BlockSize / 2f;
        foreach (var p in sequence.TargetPositions)
        {
            if (p.X - reach < 0 || p.Y - reach < 0 || p.X + reach > picture.Width || p.Y + reach > picture.Height)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives the pixel that contains p, or null off the picture. Floor, unlike a plain cast, takes
    /// -0.5 to -1, so a point just left of or above the picture is not read as pixel 0.
    /// </summary>
    private static Color? At(Texture2D picture, Vector2 p)
    {
        var x = (int)MathF.Floor(p.X);
        var y = (int)MathF.Floor(p.Y);
        return x < 0 || y < 0 || x >= picture.Width || y >= picture.Height ? null : picture.GetPixel(x, y);
    }

    /// <summary>A reading as its type shows it: texts and numbers as they are, bytes in hexadecimal.</summary>
    private static string Shown(string read, EncodedDataType type) => type == EncodedDataType.Bytes
        ? Convert.ToHexString(ZelMarkDecoder.DecodeBytes(read)).ToLowerInvariant()
        : type == EncodedDataType.Int ? ZelMarkDecoder.DecodeInt(read).ToString(CultureInfo.InvariantCulture) : read;
}
