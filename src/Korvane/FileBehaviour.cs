/*
 * Fetches one file by queuing a single request built from its definition; that request is the only
 * work done here, as the enable, disable and unload steps are empty.
 */
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane;

/// <summary>The simplest loadable: one file fetched into the cache through the request queue.</summary>
public class FileBehaviour : LoadableBehaviour
{
    /// <summary>
    /// Null when Data is unset or holds another kind of definition, since the cast does not throw.
    /// </summary>
    public FileDefinition? FileData => Data as FileDefinition;

    public static FileBehaviour Create(FileDefinition? data, Transform? parent) => Create<FileBehaviour>(data, parent);

    public static FileBehaviour Create(FileDefinition? data, Transform? parent, ReferenceDefinition? reference) =>
        Create<FileBehaviour>(data, parent, reference);

    /// <summary>
    /// The callback ignores the result it is handed and only calls CompleteLoading, so loading ends
    /// when the request calls back.
    /// </summary>
    protected override void LoadImplementation() =>
        SendLoadRequest(
            new GenericFileRequest(FileData, HandlerType.File, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: true),
            _ => CompleteLoading(),
            "[FileBehaviour] BundleRequest: ERROR: ");

    protected override void EnableImplementationBefore()
    {
    }

    protected override void EnableImplementationAfter()
    {
    }

    protected override void DisableImplementation()
    {
    }

    protected override void UnloadImplementation()
    {
    }
}
