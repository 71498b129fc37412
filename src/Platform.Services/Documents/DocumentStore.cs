/*
 * Turns slash-separated paths into collection and document references, which send their requests
 * through the shared Http.
 */
using BattleKit.Platform.Services.Http;

namespace BattleKit.Platform.Services.Documents;

/// <summary>Client of the document store: collections of documents with fields. Tasks complete on worker threads.</summary>
public sealed class DocumentStore
{
    internal DocumentStore(ServiceHttp http)
    {
        Http = http;
    }

    internal ServiceHttp Http { get; }

    public CollectionReference Collection(string path) => new(this, path.Trim('/'));

    public DocumentReference Document(string path)
    {
        var trimmed = path.Trim('/');
        // The last slash splits collection from id: "rooms/r1/players/p7" gives "rooms/r1/players"
        // and "p7", while "rooms" has none and throws.
        var cut = trimmed.LastIndexOf('/');
        if (cut <= 0)
        {
            throw new ServiceException(ServiceException.InvalidPath, "A document path is collection/document.");
        }
        return new DocumentReference(this, trimmed[..cut], trimmed[(cut + 1)..]);
    }
}
