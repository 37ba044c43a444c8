/*
 * Gives scripts working access to the .NET collections that hold manifest data. Declare registers
 * the entry type first, then two maps that share their members through Map, then the name set and
 * the queue. Lookups and removals that find nothing answer with nil or false instead of throwing,
 * so scripts need no error handling for them.
 */
using Tessel.Scripting;
using Tessel.Shell.Content;

namespace Tessel.Shell.Bindings;

/// <summary>
/// The manifest tables and the on-demand queue as the scripts see them: manifest entries, the
/// two name → entry maps, the set of on-demand names and the queue of a download group.
/// </summary>
public static class ManifestBindings
{
    public static void Declare(LuaBinder b)
    {
        b.Class<FileHash>("FileHash")
            .Constructor((string md5, long size) => new FileHash(md5, size))
            .Property("md5", h => h.Md5, (h, v) => h.Md5 = v)
            .Property("size", h => h.Size, (h, v) => h.Size = v);

        // Ordinal keys compare character by character, so "Ui.ab" and "ui.ab" are two entries.
        // Keys returns an array copy, so a script can remove entries while walking it.
        Map(b.Class<Dictionary<string, FileHash>>("System.Collections.Generic.Dictionary_string_FileHash")
            .Constructor(() => new Dictionary<string, FileHash>(StringComparer.Ordinal)));
        // Unlike the plain map this one keeps insertion order: after adding a, b and c, replacing
        // a leaves Keys at a, b, c, while removing and re-adding it gives b, c, a.
        Map(b.Class<OrderedDictionary<string, FileHash>>("System.Collections.Generic.OrderedDictionary_string_FileHash")
            .Constructor(() => new OrderedDictionary<string, FileHash>(StringComparer.Ordinal)));

        // Add returns false for a name already present and leaves the set unchanged.
        b.Class<HashSet<string>>("System.Collections.Generic.HashSet_string")
            .Constructor(() => new HashSet<string>(StringComparer.Ordinal))
            .Property("Count", s => s.Count)
            .Method("Contains", (HashSet<string> s, string name) => s.Contains(name))
            .Method("Add", (HashSet<string> s, string name) => s.Add(name))
            .Method("Remove", (HashSet<string> s, string name) => s.Remove(name))
            .Method("Clear", s => s.Clear())
            .Method("ToArray", s => s.ToArray());

        // First in, first out, with repeated names kept. Dequeue and Peek give nil on an empty
        // queue, where the plain .NET methods would throw.
        b.Class<Queue<string>>("System.Collections.Generic.Queue_string")
            .Constructor(() => new Queue<string>())
            .Property("Count", q => q.Count)
            .Method("Enqueue", (Queue<string> q, string name) => q.Enqueue(name))
            .Method("Dequeue", q => q.TryDequeue(out var name) ? name : null)
            .Method("Peek", q => q.TryPeek(out var name) ? name : null)
            .Method("Contains", (Queue<string> q, string name) => q.Contains(name))
            .Method("Clear", q => q.Clear())
            .Method("ToArray", q => q.ToArray());
    }

    // Both maps read alike; a missing name gives nil rather than an error.
    private static void Map<TMap>(ClassBinding<TMap> map) where TMap : IDictionary<string, FileHash> => map
        .Property("Count", m => m.Count)
        .Method("ContainsKey", (TMap m, string name) => m.ContainsKey(name))
        .Method("TryGetValue", (TMap m, string name) => m.TryGetValue(name, out var h) ? h : null)
        .Method("get_Item", (TMap m, string name) => m.TryGetValue(name, out var h) ? h : null)
        .Method("set_Item", (TMap m, string name, FileHash h) => m[name] = h)
        .Method("Remove", (TMap m, string name) => m.Remove(name))
        .Method("Clear", m => m.Clear())
        .Method("Keys", m => m.Keys.ToArray());
}
