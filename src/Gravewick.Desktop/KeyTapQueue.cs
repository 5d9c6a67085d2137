namespace Gravewick.Desktop;

/// <summary>
/// Key presses of the window's key queue, spread over frames so that each one counts. The game
/// reads a button as pressed in the frame it goes down, so a key tapped twice between two frames
/// would read as one press: the first press shows in its own frame, and every further one waits,
/// with a frame of the key let go before it, so the game sees it go down again.
/// </summary>
internal sealed class KeyTapQueue<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> waiting = [];
    private readonly Dictionary<TKey, bool> gap = [];
    private readonly HashSet<TKey> tapped = [];
    private readonly HashSet<TKey> released = [];
    private readonly List<TKey> keys = [];

    /// <summary>
    /// Starts a frame with the presses the key queue gave since the last one, in order (a key
    /// may come several times).
    /// </summary>
    public void BeginFrame(IEnumerable<TKey> presses)
    {
        tapped.Clear();
        released.Clear();

        // Presses held back from earlier frames come out one a frame, a let-go frame before each.
        keys.Clear();
        keys.AddRange(waiting.Keys);
        foreach (var key in keys)
        {
            if (gap[key])
            {
                released.Add(key);
                gap[key] = false;
                continue;
            }

            tapped.Add(key);
            if (--waiting[key] == 0)
            {
                waiting.Remove(key);
                gap.Remove(key);
            }
            else
            {
                gap[key] = true;
            }
        }

        foreach (var key in presses)
        {
            if (!tapped.Contains(key) && !released.Contains(key) && !waiting.ContainsKey(key))
            {
                tapped.Add(key);
                continue;
            }

            // Already pressed this frame or still owed: this one waits its turn.
            if (waiting.TryGetValue(key, out int n))
            {
                waiting[key] = n + 1;
            }
            else
            {
                waiting[key] = 1;
                gap[key] = true;
            }
        }
    }

    /// <summary>True when the key counts as pressed in this frame.</summary>
    public bool Tapped(TKey key) => tapped.Contains(key);

    /// <summary>
    /// True when the key must read as up this frame, even if it is held down, so that the press
    /// owed next frame is seen as a new one.
    /// </summary>
    public bool LetGo(TKey key) => released.Contains(key);

    /// <summary>Presses of the key still owed to later frames.</summary>
    public int Waiting(TKey key) => waiting.GetValueOrDefault(key);
}
