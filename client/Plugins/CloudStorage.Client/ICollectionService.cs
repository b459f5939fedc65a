namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>The second step of a document read: choose the document.</summary>
public interface ICollectionService
{
    IDocumentService Document(string reference);
}
