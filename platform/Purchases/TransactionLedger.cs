using System.Text.Json;

namespace Orbitrek.Platform.Purchases;

/// <summary>
/// The store's memory across launches: purchases not yet confirmed by the game, and the
/// non-consumables the player owns. Written by atomic replace so a crash never leaves half a file.
/// </summary>
internal sealed class TransactionLedger
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string _path;
    private readonly List<StoreTransaction> _entries;

    private TransactionLedger(string path, List<StoreTransaction> entries)
    {
        _path = path;
        _entries = entries;
    }

    /// <summary>Reads the ledger; an unreadable one is moved aside and reported, so it is never overwritten unseen.</summary>
    public static TransactionLedger Open(string directory, Action<string> report)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, TestStoreOptions.LedgerFileName);
        if (!File.Exists(path))
        {
            return new TransactionLedger(path, new List<StoreTransaction>());
        }

        try
        {
            var entries = JsonSerializer.Deserialize<List<StoreTransaction>>(File.ReadAllText(path), Json);
            return new TransactionLedger(path, entries ?? new List<StoreTransaction>());
        }
        catch (JsonException e)
        {
            var aside = path + ".corrupt";
            File.Move(path, aside, overwrite: true);
            report("The store's transaction file was unreadable and was moved to " + aside + ": " + e.Message);
            return new TransactionLedger(path, new List<StoreTransaction>());
        }
    }

    public IReadOnlyList<StoreTransaction> Entries => _entries;

    public void Add(StoreTransaction entry)
    {
        _entries.Add(entry);
        Save();
    }

    public void Remove(StoreTransaction entry)
    {
        _entries.Remove(entry);
        Save();
    }

    public void Save()
    {
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _entries, Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }
}
