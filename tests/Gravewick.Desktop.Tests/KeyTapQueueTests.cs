namespace Gravewick.Desktop.Tests;

/// <summary>Keys tapped faster than the frames come: every press reaches the game as a press of its own.</summary>
public class KeyTapQueueTests
{
    /// <summary>
    /// Frames of key-queue presses ("AA" = A twice before the frame looked, "-" = nothing) and
    /// what the game must see of A in each: P pressed, U held up between two presses, . nothing.
    /// </summary>
    public static TheoryData<string, string> Frames => new()
    {
        { "A - -", "P . ." },
        { "AA - - -", "P U P ." },
        { "AAA - - - - -", "P U P U P ." },
        // A press that comes while an earlier one is still owed queues behind it.
        { "AA A - - - -", "P U P U P ." },
        { "A A A", "P P P" },
        { "AB - -", "P . ." },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_press_of_a_key_shows_in_a_frame_of_its_own(string presses, string seen)
    {
        var queue = new KeyTapQueue<char>();
        var got = new List<string>();
        foreach (var frame in presses.Split(' '))
        {
            queue.BeginFrame(frame.Where(c => c != '-'));
            got.Add(queue.Tapped('A') ? "P" : queue.LetGo('A') ? "U" : ".");
        }

        Assert.Equal(seen, string.Join(' ', got));
    }

    [Fact]
    public void Two_keys_tapped_twice_each_in_one_frame_both_come_twice()
    {
        var queue = new KeyTapQueue<char>();
        int a = 0, b = 0;
        queue.BeginFrame("ABAB");
        for (int frame = 0; frame < 6; frame++)
        {
            a += queue.Tapped('A') ? 1 : 0;
            b += queue.Tapped('B') ? 1 : 0;
            queue.BeginFrame([]);
        }

        Assert.Equal((2, 2), (a, b));
        Assert.Equal((0, 0), (queue.Waiting('A'), queue.Waiting('B')));
    }
}
