using System.Security.Cryptography;
using System.Text;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// Where one file comes from and where its copies lie: its address (an absolute <c>filePath</c>
/// as it stands, otherwise its place in the server folder), its cached copy and its built-in
/// copy. Paths from data stay inside their folders; only addresses the <see cref="AddressRule"/>
/// allows (https, plain http only on this machine) and built-in files are fetched; anything else
/// is refused with an error logged.
/// </summary>
internal sealed class CachePaths
{
    private CachePaths(string remoteUrl, string cachedPath, string bakedUrl)
    {
        RemoteUrl = remoteUrl;
        CachedPath = cachedPath;
        BakedUrl = bakedUrl;
    }

    public string RemoteUrl { get; }

    public string CachedPath { get; }

    /// <summary>The built-in copy's address; empty when the path would leave the built-in folder.</summary>
    public string BakedUrl { get; }

    /// <summary>What a decoded picture or sound is called: the last segment of its address.</summary>
    public string ResourceName =>
        Uri.TryCreate(RemoteUrl, UriKind.Absolute, out var uri)
            ? Uri.UnescapeDataString(LastSegment(uri))
            : RemoteUrl[(RemoteUrl.LastIndexOf('/') + 1)..];

    /// <summary>The paths of a file, or null (with the refusal logged) when its path is empty or not allowed.</summary>
    public static CachePaths? For(string? filePath, RequestController controller) => For(filePath, controller, out _);

    /// <summary>The paths of a file, or null with the <paramref name="refusal"/> (also logged) when its path is empty or not allowed.</summary>
    public static CachePaths? For(string? filePath, RequestController controller, out string? refusal)
    {
        refusal = null;
        controller.SweepPartialFilesOnce();
        if (string.IsNullOrEmpty(filePath))
        {
            refusal = "the file has no path";
            Log.Error("[GenericFileRequest] The file has no path");
            return null;
        }

        string remoteUrl;
        string cacheName;
        string bakedName;
        if (filePath.Contains("://", StringComparison.Ordinal))
        {
            var uri = Uri.TryCreate(filePath, UriKind.Absolute, out var parsed) ? parsed : null;
            refusal = uri is null ? "not an http or https address" : IsBuiltinFile(uri, controller) ? null : AddressRule.Problem(uri);
            if (refusal is not null)
            {
                Log.Error($"[GenericFileRequest] Refused the address {Log.Url(filePath)}: {refusal}");
                return null;
            }

            remoteUrl = filePath;
            bakedName = LastSegment(uri!);

            // Different addresses ending in the same name must not share a cached file.
            cacheName = ShortHash(filePath) + "_" + bakedName;
        }
        else
        {
            if (!IsSafeRelative(controller.CacheFolder, filePath))
            {
                refusal = "the path leaves the cache";
                Log.Error($"[GenericFileRequest] Refused a path outside the cache: {filePath}");
                return null;
            }

            remoteUrl = controller.ServerUrlFor(filePath);
            cacheName = filePath;
            bakedName = filePath;
        }

        if (controller.CachedPathFor(cacheName) is not { } cached)
        {
            refusal = "the path leaves the cache";
            return null;
        }

        return new CachePaths(remoteUrl, cached, controller.BakedUrlFor(bakedName) ?? string.Empty);
    }

    /// <summary>An address a transfer may fetch: one the address rule allows, or a file of the built-in data folder.</summary>
    public static bool IsFetchable(string address, RequestController controller) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (AddressRule.Problem(uri) is null || IsBuiltinFile(uri, controller));

    /// <summary>The built-in copy exists; its local path.</summary>
    public bool HasBuiltinCopy(out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(BakedUrl) || !Uri.TryCreate(BakedUrl, UriKind.Absolute, out var uri) || !uri.IsFile || !File.Exists(uri.LocalPath))
        {
            return false;
        }

        path = uri.LocalPath;
        return true;
    }

    private static string ShortHash(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest[..4]);
    }

    private static string LastSegment(Uri uri)
    {
        var path = uri.AbsolutePath.TrimEnd('/');
        var segment = path[(path.LastIndexOf('/') + 1)..];
        return segment.Length == 0 ? "index" : segment;
    }

    /// <summary>
    /// A <c>file://</c> address is read only inside the built-in data folder (the shipped copies that
    /// <see cref="RequestController.GetBakedUrl"/> names); data never reaches other local files.
    /// </summary>
    private static bool IsBuiltinFile(Uri uri, RequestController controller)
    {
        if (!uri.IsFile || !string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            return false;
        }

        var root = controller.World.Application.Folders.BuiltinDataPath;
        var relative = Path.GetRelativePath(root, Path.GetFullPath(uri.LocalPath));
        return SafePath.TryCombine(root, relative, out _);
    }

    /// <summary>A relative path from data is usable when it, and what it means once percent-decoded, stays inside the cache.</summary>
    private static bool IsSafeRelative(string root, string path)
    {
        var decoded = path;
        for (var i = 0; i < 3; i++)
        {
            if (!SafePath.TryCombine(root, decoded, out _))
            {
                return false;
            }

            var next = Uri.UnescapeDataString(decoded);
            if (next == decoded)
            {
                return true;
            }

            decoded = next;
        }

        return SafePath.TryCombine(root, decoded, out _);
    }
}
