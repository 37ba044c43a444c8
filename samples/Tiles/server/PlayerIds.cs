namespace Tiles.Server;

/// <summary>
/// The 16-bit ids of players and bots: the lowest free one is handed out, and an id comes back
/// only when its holder is gone, so no two live players ever share one however many come and go.
/// Not thread-safe: the server holds its gate.
/// </summary>
public sealed class PlayerIds
{
    public const int Max = ushort.MaxValue;

    // Ids below next are taken unless they are in free.
    private readonly SortedSet<int> free = [];
    private int next = 1;

    public int InUse => next - 1 - free.Count;

    /// <summary>The lowest free id (1..65535), or 0 when every one is taken.</summary>
    public int Take()
    {
        if (free.Count > 0)
        {
            var id = free.Min;
            free.Remove(id);
            return id;
        }
        return next <= Max ? next++ : 0;
    }

    public void Release(int id)
    {
        if (id <= 0 || id >= next || !free.Add(id)) throw new InvalidOperationException($"player id {id} is not taken");
        // Keep the set small: free ids at the top go back to the counter.
        while (free.Count > 0 && free.Max == next - 1)
        {
            free.Remove(next - 1);
            next--;
        }
    }
}
