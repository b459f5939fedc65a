/*
 * Collects the collection name and document reference of one read, then sends them. One object
 * plays both later steps of the chain: Document returns the same builder under another interface.
 * For example, Collection("saves").Document("slot1").Get<T>() asks for reference "slot1" in
 * "saves".
 */
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.CloudStorage.Client;

public sealed partial class StorageService
{
    /// <summary>The names of one chain; meant for one caller at a time, and naming again overwrites them.</summary>
    public sealed class StorageBuilder : ICollectionService, IDocumentService
    {
        private readonly ICloudStoragePlugin _cloudStorageController;

        public StorageBuilder(ICloudStoragePlugin cloudStorageController)
        {
            ArgumentNullException.ThrowIfNull(cloudStorageController);
            _cloudStorageController = cloudStorageController;
        }

        public string? CollectionName { get; set; }

        public string? DocumentReference { get; set; }

        public StorageBuilder Collection(string collection)
        {
            CollectionName = collection;
            return this;
        }

        public IDocumentService Document(string reference)
        {
            DocumentReference = reference;
            return this;
        }

        /// <summary>
        /// Copies both names into a new query at the moment of the call, so later changes to the
        /// builder do not affect a read under way. The mapping, which deserializes Data and throws
        /// on a null record, runs within Execute.
        /// </summary>
        public Task<OperationResult<Document<T>>> Get<T>() =>
            _cloudStorageController.GetDocument(new GetDocumentQuery { CollectionName = CollectionName, DocumentReference = DocumentReference })
                .Execute((DocumentResult r) => r.ToClient<T>());
    }
}
