/*
 * Turns a dataset description into a checked list of image targets and opens the ZIP that holds
 * their pictures and features. Load reads the bytes under a size limit and passes them to Parse,
 * which walks the XML once, forward only, and builds each target from its attributes. The
 * resulting object keeps the full path and the limits, and OpenData uses both to find the data
 * file and hold it to the same bounds. Bad content is refused with a DatasetException that names
 * the file and, where the reader knows it, the line.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Korvane.Platform.Archives;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A target dataset: the description file (<c>NAME.xml</c>: each image target's name and printed
/// size in metres) and, beside it, the data file (<c>NAME.dat</c>: a ZIP of the reference pictures
/// and optional precomputed features). The description is read here; the data file is opened with
/// <see cref="OpenData"/>.
/// </summary>
public sealed class TargetDataset
{
    public const string RootElement = "TargetDataset";
    public const string TargetElement = "ImageTarget";

    /// <summary>The newest description version this code reads and the one it writes.</summary>
    public const int CurrentVersion = 1;

    /// <summary>
    /// Kept from Load so that OpenData applies the caller's bounds to the data file instead of the
    /// defaults.
    /// </summary>
    private readonly DatasetLimits _limits;

    private TargetDataset(string descriptionPath, List<DatasetTarget> targets, DatasetLimits limits)
    {
        DescriptionPath = descriptionPath;
        Targets = targets;
        _limits = limits;
    }

    /// <summary>
    /// Taken from the path alone, so "room.xml" gives "room" whatever the XML says.
    /// </summary>
    public string Name => Path.GetFileNameWithoutExtension(DescriptionPath);

    public string DescriptionPath { get; }

    /// <summary>The data file beside the description: the same path with ".dat" for ".xml".</summary>
    public string DataPath => DataPathFor(DescriptionPath);

    /// <summary>
    /// In document order and possibly empty; Parse refuses a repeated name, so names are unique by
    /// ordinal comparison.
    /// </summary>
    public IReadOnlyList<DatasetTarget> Targets { get; }

    /// <summary>
    /// Swaps a trailing ".xml" in any letter case, so "room.XML" gives "room.dat"; any other path
    /// gets the suffix appended, so "room.v2" gives "room.v2.dat". TargetDatasetWriter names its
    /// data file through this method too, which keeps writer and reader in agreement.
    /// </summary>
    public static string DataPathFor(string descriptionPath)
    {
        ArgumentNullException.ThrowIfNull(descriptionPath);
        return descriptionPath.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)
            ? descriptionPath[..^4] + ".dat"
            : descriptionPath + ".dat";
    }

    /// <summary>
    /// Scans the list, case-sensitively, and gives null when nothing matches.
    /// </summary>
    public DatasetTarget? Find(string name) => Targets.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    /// <summary>Reads a description file. A DTD, a newer version, or anything malformed is refused.</summary>
    public static TargetDataset Load(string descriptionPath, DatasetLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(descriptionPath);
        limits ??= DatasetLimits.Default;
        var label = Path.GetFileName(descriptionPath);
        byte[] bytes;
        try
        {
            bytes = Korvane.Engine.RegularFile.ReadAllBytes(descriptionPath, limits.MaxDescriptionBytes);
        }
        catch (Korvane.Engine.FileRefusedException e)
        {
            throw new DatasetException($"{label}: {e.Problem}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DatasetException($"{label}: cannot be read: {e.Message}", e);
        }

        // The full path is stored so that DataPath still points to the same place if the working
        // directory changes later.
        return new TargetDataset(Path.GetFullPath(descriptionPath), Parse(bytes, label, limits), limits);
    }

    /// <summary>Opens the data file; every target's picture must be in it.</summary>
    public TargetDatasetData OpenData()
    {
        var data = TargetDatasetData.Open(DataPath, _limits);
        // The archive is already open here. It passes to the caller, who must dispose it, only
        // when each required entry is present; otherwise it is closed before the exception goes
        // on.
        try
        {
            foreach (var target in Targets)
            {
                data.Require(target.Picture, target.Name);
                if (target.Features is not null)
                {
                    data.Require(target.Features, target.Name);
                }
            }
        }
        catch
        {
            data.Dispose();
            throw;
        }

        return data;
    }

    /// <summary>
    /// Works on bytes in memory and so checks the size itself instead of relying on the bounded
    /// read in Load. The label serves only for messages.
    /// </summary>
    internal static List<DatasetTarget> Parse(byte[] bytes, string label, DatasetLimits limits)
    {
        if (bytes.LongLength > limits.MaxDescriptionBytes)
        {
            throw new DatasetException($"{label}: {bytes.LongLength:N0} bytes are more than the {limits.MaxDescriptionBytes:N0} allowed");
        }

        // Read as text: the parser, given bytes, switches to the encoding the declaration names and
        // threw its own errors on bytes that did not fit it (found by the fuzzer).
        if (!Korvane.Engine.Utf8Text.TryDecode(bytes, out var text, out var encoding))
        {
            throw new DatasetException($"{label}: {encoding}");
        }

        // The parser prohibits DTDs as well; this gives the refusal a plain message.
        if (text.Contains("<!DOCTYPE", StringComparison.Ordinal))
        {
            throw new DatasetException($"{label}: a DTD (<!DOCTYPE …>) is not allowed in a dataset description");
        }

        // The byte limit can double as the character limit because UTF-8 text never decodes to
        // more characters than it has bytes. Dropping comments, instructions and whitespace leaves
        // the loop below little but elements to deal with.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            MaxCharactersInDocument = limits.MaxDescriptionBytes,
        };

        var targets = new List<DatasetTarget>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var textReader = new StringReader(text);
        using var reader = XmlReader.Create(textReader, settings);
        try
        {
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != RootElement)
            {
                throw Refuse(label, reader, $"the root element should be <{RootElement}>");
            }

            var versionText = reader.GetAttribute("version");
            // NumberStyles.None takes digits only, so "+1", " 1" and "1.0" are refused, as is a
            // missing attribute, which arrives as null.
            if (!int.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
            {
                throw Refuse(label, reader, "the version attribute should be a whole number from 1");
            }

            if (version > CurrentVersion)
            {
                throw Refuse(label, reader, $"version {version} is newer than the newest this player reads ({CurrentVersion})");
            }

            // A self-closed root has no children and no end tag to stop at; it is a valid dataset
            // without targets.
            if (reader.IsEmptyElement)
            {
                return targets;
            }

            // Steps from the root's start tag to its first child. Skip passes over a whole element
            // with its content, so the end tag that stops the loop is the root's own. Each pass
            // has to end in a Skip, or the loop would stay on the same node.
            reader.Read();
            while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    reader.Skip();
                    continue;
                }

                if (reader.LocalName == TargetElement)
                {
                    // Tested before the target is read: exactly MaxTargets targets are accepted
                    // and the next one is refused.
                    if (targets.Count == limits.MaxTargets)
                    {
                        throw Refuse(label, reader, $"more than the {limits.MaxTargets:N0} targets allowed");
                    }

                    // Reads attributes only and leaves the reader on the same start tag, so a
                    // duplicate is reported at its own line and the Skip below passes over the
                    // element.
                    var target = Target(label, reader);
                    if (!names.Add(target.Name))
                    {
                        throw Refuse(label, reader, $"two targets are named '{target.Name}'");
                    }

                    targets.Add(target);
                }

                // Unknown elements belong to later writers of the same version; they are passed over.
                reader.Skip();
            }
        }
        catch (XmlException e)
        {
            // Malformed XML can surface at any reader call above, so the whole walk is covered and
            // callers see one exception type.
            throw new DatasetException($"{label}: not valid XML: {e.Message}", e);
        }

        return targets;
    }

    private static DatasetTarget Target(string label, XmlReader reader)
    {
        var name = reader.GetAttribute("name");
        if (string.IsNullOrEmpty(name))
        {
            throw Refuse(label, reader, "an image target needs a name");
        }

        // Repeated spaces are tolerated, so "0.21  0.297" still gives two parts; a missing
        // attribute gives none and is refused with the same message.
        var size = (reader.GetAttribute("size") ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (size.Length != 2 || !Metres(size[0], out var width) || !Metres(size[1], out var height))
        {
            throw Refuse(label, reader, $"target '{name}' needs size=\"WIDTH HEIGHT\" in metres, both above zero");
        }

        var picture = EntryAttribute(label, reader, name, "picture") ?? throw Refuse(label, reader, $"target '{name}' names no picture");
        return new DatasetTarget(name, width, height, picture, EntryAttribute(label, reader, name, "features"));
    }

    /// <summary>
    /// An absent attribute comes back as null without a check, and the caller decides what that
    /// means: a picture is required, features are optional. A name that is present must pass
    /// EntryNames.Problem before it is used to look into the archive.
    /// </summary>
    private static string? EntryAttribute(string label, XmlReader reader, string target, string attribute)
    {
        var entry = reader.GetAttribute(attribute);
        if (entry is not null && EntryNames.Problem(entry) is { } problem)
        {
            throw Refuse(label, reader, $"target '{target}': {attribute} '{entry}' {problem}");
        }

        return entry;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point on any system. Exponents are allowed,
    /// so "2.1e-1" is 0.21, while zero, negatives, NaN and infinity are refused.
    /// </summary>
    private static bool Metres(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value > 0f;

    private static DatasetException Refuse(string label, XmlReader reader, string problem)
    {
        var line = reader is IXmlLineInfo info && info.HasLineInfo() ? $" line {info.LineNumber}" : string.Empty;
        return new DatasetException($"{label}{line}: {problem}");
    }
}
