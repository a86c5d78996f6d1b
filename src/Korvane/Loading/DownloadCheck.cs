using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml;
using Korvane.Data;
using Korvane.Platform;
using Korvane.Platform.Archives;
using Korvane.Platform.Packages;
using Korvane.Platform.Pictures;
using Korvane.Platform.Sounds;
using Korvane.Platform.Tracking;

namespace Korvane.Loading;

/// <summary>
/// The one check of a downloaded body before it replaces a cached copy, for the player's requests
/// and content sync alike: its digest is the data's <c>hash</c> when the data gives one, and it
/// reads as what the file is, the way the player will read it (pictures and sounds decode, XML and
/// JSON parse, packages open and every asset reads to its declared size and decodes, datasets
/// open with every target's picture). An HTML page stands for no other kind of file. (The data's
/// <c>size</c> is held by the transfer itself, which cuts a longer body off.) The checks run off
/// the main thread and never throw: what is wrong comes back as a text naming the file.
/// </summary>
internal static class DownloadCheck
{
    /// <summary>How much of a refused body a log line or an error text quotes.</summary>
    public const int ExcerptLength = 240;

    private const int SniffLength = 512;


    /// <summary>What a file is: from the kind of request, else from its name's extension.</summary>
    public static FileContent ContentOf(string? filePath, HandlerType type) => type switch
    {
        HandlerType.Texture => FileContent.Picture,
        HandlerType.AudioClip => FileContent.Sound,
        HandlerType.Bundle => FileContent.Package,
        _ => Extension(filePath) switch
        {
            ".png" or ".jpg" or ".jpeg" => FileContent.Picture,
            ".wav" or ".ogg" => FileContent.Sound,
            ".kvpkg" => FileContent.Package,
            ".xml" => FileContent.Xml,
            ".json" => FileContent.Json,
            ".pdf" => FileContent.Pdf,
            ".html" or ".htm" => FileContent.Html,
            _ => FileContent.Unknown,
        },
    };

    /// <summary>
    /// Why the body of <paramref name="file"/> is refused, or null when it may be kept.
    /// <paramref name="checkHash"/> is false where the hash covers more than this body (a dataset's two files).
    /// </summary>
    public static string? Verify(FileDefinition file, FileContent content, bool checkHash, DownloadResult body, PackageOptions packages)
    {
        var name = file.FilePath ?? string.Empty;
        try
        {
            if (checkHash && !string.IsNullOrEmpty(file.Hash))
            {
                var digest = body.FilePath is { } path ? Md5Of(path) : Convert.ToHexStringLower(MD5.HashData(body.Data));
                if (!ContentHash.AreEqual(digest, file.Hash))
                {
                    return HashMismatch(name, digest, file.Hash);
                }
            }

            return Content(name, content, body, packages);
        }
#pragma warning disable CA1031 // whatever a reader throws over a hostile body, the body is refused
        catch (Exception e)
#pragma warning restore CA1031
        {
            return $"{name}: {Named(e.Message, name, body.FilePath)}";
        }
    }

    /// <summary>
    /// Why a dataset's description and data file (its checked downloads or cached copies) are refused
    /// as a pair, or null: together they are no longer than the data's size, their digest read as
    /// one (description first) is the data's hash, and every target's picture is in the data file
    /// and decodes.
    /// </summary>
    public static string? VerifyDataset(FileDefinition dataset, string descriptionPath, string dataPath)
    {
        var name = dataset.FilePath ?? string.Empty;
        try
        {
            var length = new FileInfo(descriptionPath).Length + new FileInfo(dataPath).Length;
            if (dataset.FileSize > 0 && length > dataset.FileSize)
            {
                return $"{name}: the dataset's {length} bytes are more than the {dataset.FileSize} bytes the data gives";
            }

            if (!string.IsNullOrEmpty(dataset.Hash))
            {
                var digest = Md5Of(descriptionPath, dataPath);
                if (!ContentHash.AreEqual(digest, dataset.Hash))
                {
                    return HashMismatch(name, digest, dataset.Hash);
                }
            }

            var description = TargetDataset.Load(descriptionPath);
            using var data = TargetDatasetData.Open(dataPath);
            foreach (var target in description.Targets)
            {
                _ = data.LoadPicture(target);
                _ = data.ReadFeatures(target);
            }

            return null;
        }
#pragma warning disable CA1031 // as above
        catch (Exception e)
#pragma warning restore CA1031
        {
            var message = Named(e.Message, TargetSetRequest.DescriptionPath(name), descriptionPath);
            return $"{name}: {Named(message, TargetSetRequest.DataPath(name), dataPath)}";
        }
    }

    /// <summary>The start of a text, for a log line or an error: at most <see cref="ExcerptLength"/> characters and how long it was.</summary>
    public static string Excerpt(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= ExcerptLength)
        {
            return text ?? string.Empty;
        }

        return $"{text[..ExcerptLength]}… ({text.Length} characters in all)";
    }

    /// <summary>A reader's message with the temporary file's name replaced by the file's own.</summary>
    private static string Named(string message, string name, string? temporaryPath) =>
        temporaryPath is null ? message : message.Replace(Path.GetFileName(temporaryPath), Path.GetFileName(name), StringComparison.Ordinal);

    private static string HashMismatch(string name, string digest, string expected) =>
        $"hash mismatch: {name} is {digest}, the data gives {expected}";

    private static string? Content(string name, FileContent content, DownloadResult body, PackageOptions packages)
    {
        if (content != FileContent.Html && LooksLikeHtml(Start(body)))
        {
            return HtmlRefusal(name);
        }

        switch (content)
        {
            case FileContent.Picture when body.Texture is null:
                _ = PictureDecoder.Decode(Bytes(body), name);
                break;
            case FileContent.Sound when body.Sound is null:
                _ = SoundDecoder.Decode(Bytes(body), name);
                break;
            case FileContent.Package:
                ReadPackage(body, name, packages);
                break;
            case FileContent.Xml:
                ReadXml(body);
                break;
            case FileContent.Json:
                using (var stream = Open(body))
                {
                    using var document = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                }

                break;
            case FileContent.Pdf when !Start(body).StartsWith("%PDF-"u8):
                return $"{name}: not a PDF document";
            case FileContent.DatasetDescription:
                _ = TargetDataset.Load(body.FilePath ?? throw new ContentFormatException("a dataset description is kept as a file"));
                break;
            case FileContent.DatasetData:
                TargetDatasetData.Open(body.FilePath ?? throw new ContentFormatException("a dataset data file is kept as a file")).Dispose();
                break;
        }

        return null;
    }

    /// <summary>
    /// Opens the package and reads every asset as the player would (models, pictures and sounds
    /// decoded, the rest read whole, each to its declared size and checksum), and every other entry
    /// to its end, which must be its declared size.
    /// </summary>
    private static void ReadPackage(DownloadResult body, string name, PackageOptions packages)
    {
        using var package = ContentPackage.Open(Open(body), Path.GetFileName(name), packages);
        using (var zip = new ZipArchive(Open(body), ZipArchiveMode.Read))
        {
            var buffer = new byte[81920];
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                long length = 0;
                var crc = Crc32.Start;
                int read;
                while ((read = stream.Read(buffer)) > 0)
                {
                    length += read;
                    if (length > entry.Length)
                    {
                        throw new ContentFormatException($"{name}: entry '{entry.FullName}' holds more than the {entry.Length} bytes it declares");
                    }

                    crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                }

                if (length < entry.Length)
                {
                    throw new ContentFormatException($"{name}: entry '{entry.FullName}' is shorter than the {entry.Length} bytes it declares");
                }

                // The library stops reading at the declared size: an entry that inflates past it shows in its checksum.
                if (Crc32.Finish(crc) != entry.Crc32)
                {
                    throw new ContentFormatException($"{name}: entry '{entry.FullName}' holds more than the {entry.Length} bytes it declares, or is damaged: its checksum does not match");
                }
            }
        }

        foreach (var asset in package.Manifest.Assets)
        {
            switch (PackageAsset.KindOf(asset.Path))
            {
                case AssetKind.Model:
                    _ = package.LoadModel(asset.Name);
                    break;
                case AssetKind.Picture:
                    _ = package.LoadPicture(asset.Name);
                    break;
                case AssetKind.Sound:
                    _ = package.LoadSound(asset.Name);
                    break;
                default:
                    _ = package.ReadAsset(asset.Name);
                    break;
            }
        }
    }

    private static void ReadXml(DownloadResult body)
    {
        using var stream = Open(body);
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        while (reader.Read())
        {
        }
    }

    /// <summary>Throws when the bytes are an HTML page: for the decoders of pictures and sounds, which see the body first.</summary>
    public static void RefuseHtml(byte[] bytes, string name)
    {
        if (LooksLikeHtml(bytes.AsSpan(0, Math.Min(bytes.Length, SniffLength))))
        {
            throw new ContentFormatException(HtmlRefusal(name));
        }
    }

    private static string HtmlRefusal(string name) => $"{name}: an HTML page came instead of the file";

    private static bool LooksLikeHtml(ReadOnlySpan<byte> start)
    {
        if (start.StartsWith(Encoding.UTF8.Preamble))
        {
            start = start[3..];
        }

        var text = Encoding.ASCII.GetString(start).TrimStart().ToLowerInvariant();
        return text.StartsWith("<!doctype html", StringComparison.Ordinal) || text.StartsWith("<html", StringComparison.Ordinal);
    }

    private static ReadOnlySpan<byte> Start(DownloadResult body)
    {
        if (body.FilePath is not { } path)
        {
            return body.Data.AsSpan(0, Math.Min(body.Data.Length, SniffLength));
        }

        using var stream = File.OpenRead(path);
        var buffer = new byte[SniffLength];
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return buffer.AsSpan(0, read);
    }

    private static byte[] Bytes(DownloadResult body) => body.FilePath is { } path ? File.ReadAllBytes(path) : body.Data;

    private static Stream Open(DownloadResult body) => body.FilePath is { } path ? File.OpenRead(path) : new MemoryStream(body.Data, writable: false);

    private static string Md5Of(params string[] paths)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[81920];
        foreach (var path in paths)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                md5.AppendData(buffer, 0, read);
            }
        }

        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static string Extension(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return string.Empty;
        }

        var path = filePath.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(filePath, UriKind.Absolute, out var uri) ? uri.AbsolutePath : filePath;
        return Path.GetExtension(path).ToLowerInvariant();
    }
}
