namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>The first step of a document read: choose the collection.</summary>
public interface IStorageService
{
    ICollectionService Collection(string collection);
}
