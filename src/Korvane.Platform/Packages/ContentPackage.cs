using Korvane.Engine;
using Korvane.Platform.Archives;
using Korvane.Platform.Machines;
using Korvane.Platform.Models;
using Korvane.Platform.Pictures;
using Korvane.Platform.Sounds;

namespace Korvane.Platform.Packages;

/// <summary>
/// An opened content package (a <c>.kvpkg</c> ZIP): its manifest, its assets decoded on first use,
/// and the template objects it builds. <see cref="Close"/> lets go of the file and keeps what was
/// loaded; <see cref="Release"/> also destroys every object the package made and forgets its assets.
/// </summary>
public sealed class ContentPackage : IDisposable
{
    private const string LogTag = "[ContentPackage] ";

    private readonly SafeZipReader _archive;
    private readonly PackageOptions _options;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _made = [];
    private readonly List<string> _warnings = [];

    private ContentPackage(SafeZipReader archive, PackageManifest manifest, PackageOptions options)
    {
        _archive = archive;
        Manifest = manifest;
        _options = options;
    }

    /// <summary>The package file's name, used in messages.</summary>
    public string Label => _archive.Label;

    public PackageManifest Manifest { get; }

    /// <summary>The package's state machines, read against the actions of its options; each copy of a template gets its machines.</summary>
    public MachineCatalog Machines { get; private set; } = MachineCatalog.Empty;

    public IReadOnlyList<string> TemplateNames => [.. Manifest.Templates.Select(t => t.Name)];

    /// <summary>Everything that was skipped or defaulted while opening and loading; each is also logged.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>Template objects this package has made and not yet seen destroyed.</summary>
    public IReadOnlyList<SceneObject> LoadedObjects => _made.FindAll(o => !o.IsDestroyed && !o.IsDestroying);

    public bool IsClosed { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Opens a package file. Anything unsafe, oversized, malformed or of a newer format is refused with a <see cref="PackageException"/>.</summary>
    public static ContentPackage Open(string path, PackageOptions? options = null)
    {
        options ??= new PackageOptions();
        return Open(SafeZipReader.Open(path, options.Limits.Archive, Refusal), options);
    }

    /// <summary>Opens a package from a seekable stream, which it then owns.</summary>
    public static ContentPackage Open(Stream stream, string label, PackageOptions? options = null)
    {
        options ??= new PackageOptions();
        return Open(SafeZipReader.Open(stream, label, options.Limits.Archive, Refusal), options);
    }

    /// <summary>
    /// Builds a new copy of a template's object tree (under <paramref name="parent"/>, or at the
    /// scene root). The tree is built inactive, so components wake with all their settings applied,
    /// and is then activated unless <paramref name="active"/> is false or the template says so.
    /// </summary>
    public SceneObject LoadTemplate(string name, Transform? parent = null, bool active = true, World? world = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfReleased();
        var template = Manifest.FindTemplate(name) ?? throw Refuse($"has no template '{name}'");

        // Models are decoded before any object exists, so a damaged one leaves nothing half-built.
        foreach (var model in ModelsOf(template.Root))
        {
            LoadModel(model);
        }

        var root = new SceneObject(template.Root.Name, world ?? parent?.SceneObject.World);
        root.SetActive(false);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorld: false);
        }

        Fill(root, template.Root);
        Machines.AddMachines(template.Name, root, new PackageMachineAssets(this), Warn);
        _made.Add(root);
        root.SetActive(active && template.Root.Active);
        return root;
    }

    /// <summary>One copy of every template, in manifest order.</summary>
    public IReadOnlyList<SceneObject> LoadAllTemplates(Transform? parent = null, bool active = true, World? world = null) =>
        [.. Manifest.Templates.Select(t => LoadTemplate(t.Name, parent, active, world))];

    public Texture2D LoadPicture(string assetName) =>
        Load(assetName, AssetKind.Picture, (asset, bytes) => PictureDecoder.Decode(bytes, asset.Name));

    public SoundClip LoadSound(string assetName) =>
        Load(assetName, AssetKind.Sound, (asset, bytes) => SoundDecoder.Decode(bytes, asset.Name));

    public Model LoadModel(string assetName) =>
        Load(assetName, AssetKind.Model, (asset, bytes) => ModelImporter.Import(bytes, asset.Name, Satellites(asset), _options.Limits.Models));

    /// <summary>The text of a shader asset.</summary>
    public string ReadShader(string assetName) =>
        Load(assetName, AssetKind.Shader, static (_, bytes) => System.Text.Encoding.UTF8.GetString(bytes));

    /// <summary>
    /// A package material by name (one shared instance), or a model's own material written
    /// "model#material".
    /// </summary>
    public Material LoadMaterial(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfReleased();
        if (_materials.TryGetValue(name, out var done))
        {
            return done;
        }

        var data = Manifest.FindMaterial(name);
        if (data is null && Split(name) is var (modelName, part))
        {
            return LoadModel(modelName).FindMaterial(part) ?? throw Refuse($"model '{modelName}' has no material '{part}'");
        }

        if (data is null)
        {
            throw Refuse($"has no material '{name}'");
        }

        var material = new Material(data.Name, data.Shader);
        if (data.RenderQueue is { } queue)
        {
            material.RenderQueue = queue;
        }

        if (data.Color is { } color)
        {
            material.Color = color;
        }

        if (data.Texture is not null)
        {
            material.MainTexture = LoadPicture(data.Texture);
        }

        foreach (var keyword in data.Keywords)
        {
            material.EnableKeyword(keyword);
        }

        MaterialProperties.Apply(material, data, this);
        _materials[name] = material;
        return material;
    }

    /// <summary>A mesh of a model asset, written "model#mesh".</summary>
    public Mesh LoadMesh(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Split(name) is not var (modelName, part))
        {
            throw Refuse($"mesh '{name}' should be written model#mesh");
        }

        return LoadModel(modelName).FindMesh(part) ?? throw Refuse($"model '{modelName}' has no mesh '{part}'");
    }

    /// <summary>The stored bytes of an asset.</summary>
    public byte[] ReadAsset(string assetName)
    {
        var asset = Asset(assetName);
        return Read(asset.Path);
    }

    /// <summary>
    /// Writes an asset (a video, say, which is played from a file) to its package path under
    /// <paramref name="folder"/> and returns the file's full path. Nothing is written outside the folder.
    /// </summary>
    public string ExtractAsset(string assetName, string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var asset = Asset(assetName);
        ThrowIfClosed();
        return _archive.Extract(asset.Path, folder, asset.Path);
    }

    /// <summary>Writes every file of the package under <paramref name="folder"/>, keeping its path.</summary>
    public void ExtractAll(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ThrowIfClosed();
        foreach (var name in _archive.Names)
        {
            _archive.Extract(name, folder, name);
        }
    }

    /// <summary>Lets go of the package file; loaded objects and assets stay usable.</summary>
    public void Close()
    {
        if (!IsClosed)
        {
            IsClosed = true;
            _archive.Dispose();
        }
    }

    /// <summary>Closes the package, destroys every object it made that still exists and forgets its assets.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        Close();
        foreach (var o in _made)
        {
            if (!o.IsDestroyed && !o.IsDestroying)
            {
                o.Destroy();
            }
        }

        _made.Clear();
        _assets.Clear();
        _materials.Clear();
        IsReleased = true;
    }

    /// <summary>The same as <see cref="Close"/>: objects made from the package outlive it.</summary>
    public void Dispose() => Close();

    internal void Warn(string message)
    {
        var line = $"{Label}: {message}";
        _warnings.Add(line);
        Log.Warning(LogTag + line);
    }

    private static ContentPackage Open(SafeZipReader archive, PackageOptions options)
    {
        try
        {
            if (!archive.Contains(PackageManifest.EntryName))
            {
                throw Refusal($"{archive.Label}: has no {PackageManifest.EntryName}");
            }

            var bytes = archive.ReadAll(PackageManifest.EntryName, options.Limits.MaxManifestBytes);
            var manifest = PackageManifest.Parse(bytes, out var problems, options.Limits);
            var errors = problems.Where(p => p.IsError).ToList();
            if (manifest is null)
            {
                throw new PackageException($"{archive.Label}: {PackageManifest.EntryName} is not valid: {Summary(errors)}", errors);
            }

            var missing = manifest.Assets.Where(a => !archive.Contains(a.Path))
                .Select(a => new ManifestProblem(a.Where + ".path", $"'{a.Path}' is not in the package"))
                .ToList();
            if (missing.Count > 0)
            {
                throw new PackageException($"{archive.Label}: {Summary(missing)}", missing);
            }

            var package = new ContentPackage(archive, manifest, options);
            foreach (var warning in problems.Where(p => !p.IsError))
            {
                package.Warn(warning.ToString());
            }

            foreach (var component in Components(manifest).Where(c => !options.Components.IsKnown(c.Type)))
            {
                package.Warn($"{component.Where}: unknown component type '{component.Type}'; skipped");
            }

            package.Machines = MachineCatalog.Read(manifest, options.Actions);
            foreach (var problem in package.Machines.Problems)
            {
                package.Warn(problem.ToLoadingWarning());
            }

            return package;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private static string Summary(List<ManifestProblem> problems)
    {
        const int Shown = 5;
        var text = string.Join("; ", problems.Take(Shown));
        return problems.Count > Shown ? $"{text}; and {problems.Count - Shown} more" : text;
    }

    private static IEnumerable<ComponentData> Components(PackageManifest manifest) =>
        manifest.Templates.SelectMany(t => Flatten(t.Root)).SelectMany(n => n.Components);

    private static IEnumerable<NodeData> Flatten(NodeData node) => node.Children.SelectMany(Flatten).Prepend(node);

    private static IEnumerable<string> ModelsOf(NodeData root) =>
        Flatten(root).Select(n => n.Model).OfType<string>().Distinct(StringComparer.Ordinal);

    private static (string Model, string Part)? Split(string name)
    {
        var cut = name.IndexOf('#', StringComparison.Ordinal);
        return cut <= 0 || cut == name.Length - 1 ? null : (name[..cut], name[(cut + 1)..]);
    }

    private static PackageException Refusal(string message) => new(message);

    private void Fill(SceneObject target, NodeData node)
    {
        var t = target.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        target.Layer = node.Layer;
        target.Tag = node.Tag;
        if (node.Model is not null)
        {
            LoadModel(node.Model).InstantiateNodes(t);
        }

        foreach (var component in node.Components)
        {
            if (!_options.Components.IsKnown(component.Type))
            {
                continue;
            }

            try
            {
                _options.Components.Create(component.Type, target, new ComponentSettings(component.Settings, this, component.Where));
            }
#pragma warning disable CA1031 // a setup that trips over its data costs its component, not the template
            catch (Exception e)
#pragma warning restore CA1031
            {
                Warn($"{component.Where}: {component.Type} could not be set up: {e.Message}");
            }
        }

        foreach (var childData in node.Children)
        {
            var child = new SceneObject(childData.Name, target.World);
            child.Transform.SetParent(t, keepWorld: false);
            Fill(child, childData);
            if (!childData.Active)
            {
                child.SetActive(false);
            }
        }
    }

    private T Load<T>(string assetName, AssetKind kind, Func<PackageAsset, byte[], T> decode)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ThrowIfReleased();
        if (_assets.TryGetValue(assetName, out var done))
        {
            return (T)done;
        }

        var asset = Asset(assetName);
        if (asset.Kind != kind)
        {
            throw Refuse($"asset '{assetName}' is a {asset.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}");
        }

        T result;
        try
        {
            result = decode(asset, Read(asset.Path));
        }
        catch (ContentFormatException e) when (e is not PackageException)
        {
            throw new PackageException($"{Label}: asset '{assetName}' ({asset.Path}): {e.Message}", e);
        }

        _assets[assetName] = result;
        return result;
    }

    private PackageAsset Asset(string assetName) => Manifest.FindAsset(assetName) ?? throw Refuse($"has no asset '{assetName}'");

    private byte[] Read(string entry)
    {
        ThrowIfClosed();
        return _archive.ReadAll(entry);
    }

    /// <summary>Files a .gltf refers to, looked up beside it inside the package.</summary>
    private Func<string, byte[]> Satellites(PackageAsset model)
    {
        var folder = Path.GetDirectoryName(model.Path)?.Replace('\\', '/') ?? string.Empty;
        return relative =>
        {
            var entry = folder.Length == 0 ? relative : folder + "/" + relative;
            if (!_archive.Contains(entry))
            {
                throw new ContentFormatException($"Model '{model.Name}' needs '{relative}', which is not in the package");
            }

            return Read(entry);
        };
    }

    private void ThrowIfClosed()
    {
        ThrowIfReleased();
        if (IsClosed)
        {
            throw Refuse("is closed; its assets that were not loaded before can no longer be read");
        }
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    private PackageException Refuse(string problem) => new($"{Label}: {problem}");
}
