using Quillmark.Plugins.CloudStorage.Abstraction;

namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>Starts document reads; each <see cref="Collection"/> call starts a chain of its own.</summary>
public sealed partial class StorageService : IStorageService
{
    private readonly ICloudStoragePlugin _cloudStorageController;

    public StorageService(ICloudStoragePlugin cloudStorageController)
    {
        ArgumentNullException.ThrowIfNull(cloudStorageController);
        _cloudStorageController = cloudStorageController;
    }

    public ICollectionService Collection(string collection) =>
        new StorageBuilder(_cloudStorageController) { CollectionName = collection };
}
