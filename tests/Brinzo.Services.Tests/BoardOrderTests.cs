using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Tests;

/// <summary>The in-memory board order against a plain sorted list, over a long seeded run of changes.</summary>
public sealed class BoardOrderTests
{
    private static readonly DateTimeOffset At = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 400)]
    [InlineData(3, 5000)]
    public void Pages_and_ranks_match_a_sorted_list_through_random_puts_removals_and_resets(int seed, int names)
    {
        var random = new Random(seed);
        var order = new BoardOrder();
        var naive = new Dictionary<string, BoardEntry>();
        long sequence = 0;
        // Scores from a narrow range, so that ties (settled by the earlier submission) are common.
        BoardEntry Fresh(string name) => new(name, random.Next(-20, 60), At, ++sequence);

        for (var step = 0; step < 3000; step++)
        {
            var roll = random.Next(100);
            if (roll < 80)
            {
                var batch = Enumerable.Range(0, random.Next(1, 8)).Select(_ => Fresh($"n{random.Next(names)}")).ToList();
                order.Put(batch);
                foreach (var entry in batch) naive[entry.Name] = entry;
            }
            else if (roll < 98)
            {
                var gone = Enumerable.Range(0, random.Next(1, 4)).Select(_ => $"n{random.Next(names)}").ToList();
                order.Remove(gone);
                foreach (var name in gone) naive.Remove(name);
            }
            else
            {
                var all = Enumerable.Range(0, random.Next(names)).Select(i => Fresh($"n{i}")).ToList();
                order.Reset(all);
                naive = all.ToDictionary(e => e.Name);
            }

            var expected = naive.Values.OrderByDescending(e => e.Score).ThenBy(e => e.Sequence).ToArray();
            var board = order.Current;
            Assert.Equal(expected.Length, board.Count);
            var start = random.Next(expected.Length + 2);
            var count = random.Next(30);
            Assert.Equal(expected.Skip(start).Take(count), board.Range(start, count).ToArray());
            var asked = $"n{random.Next(names)}";
            var index = Array.FindIndex(expected, e => e.Name == asked);
            Assert.Equal(index < 0 ? null : new RankedEntry(expected[index], index), board.Find(asked));
            if (step % 500 == 0) Assert.Equal(expected, board.Range(0, int.MaxValue).ToArray());
        }
    }

    [Fact]
    public void A_snapshot_taken_before_a_change_still_answers_as_the_board_was()
    {
        var order = new BoardOrder();
        order.Reset([new("Ann", 10, At, 1), new("Bob", 5, At, 2)]);
        var before = order.Current;

        order.Put([new BoardEntry("Bob", 20, At, 3), new BoardEntry("Cy", 7, At, 4)]);
        order.Remove(["Ann"]);

        Assert.Equal(["Ann", "Bob"], before.Range(0, 10).ToArray().Select(e => e.Name));
        Assert.Equal(1, before.Find("Bob")?.Index);
        Assert.Null(before.Find("Cy"));
        Assert.Equal(["Bob", "Cy"], order.Current.Range(0, 10).ToArray().Select(e => e.Name));
        Assert.Equal(0, order.Current.Find("Bob")?.Index);
        Assert.Null(order.Current.Find("Ann"));
    }

    [Fact]
    public void A_loaded_board_keeps_the_last_entry_of_a_name_and_orders_full_ties_by_name()
    {
        var order = new BoardOrder();
        // Scores of either sign, a tie on score settled by the sequence, and two entries equal in both.
        order.Reset([
            new("Cy", 5, At, 7), new("Ann", -3, At, 1), new("Bob", 5, At, 7), new("Ann", 40, At, 9),
            new("Dee", 5, At, 2), new("Eve", int.MinValue, At, 3), new("Fay", int.MaxValue, At, long.MaxValue),
        ]);

        var board = order.Current;
        Assert.Equal(["Fay", "Ann", "Dee", "Bob", "Cy", "Eve"], board.Range(0, 10).ToArray().Select(e => e.Name));
        Assert.Equal(new RankedEntry(board.Range(1, 1).Span[0], 1), board.Find("Ann"));
        Assert.Equal(40, board.Find("Ann")?.Entry.Score);
    }

    [Fact]
    public void A_loaded_name_taken_off_and_uploaded_again_is_found_at_its_new_place()
    {
        var order = new BoardOrder();
        order.Reset([new("Ann", 10, At, 1), new("Bob", 5, At, 2)]);

        order.Remove(["Ann"]);
        Assert.Null(order.Current.Find("Ann"));
        Assert.Equal(1, order.Current.Count);
        order.Put([new BoardEntry("Ann", 1, At, 3)]);
        order.Remove(["Nobody"]);

        Assert.Equal(1, order.Current.Find("Ann")?.Index);
        Assert.Equal(["Bob", "Ann"], order.Current.Range(0, 10).ToArray().Select(e => e.Name));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 5)]
    [InlineData(3, 5)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_page_outside_the_board_is_empty(int start, int count)
    {
        var order = new BoardOrder();
        order.Reset([new("Ann", 10, At, 1), new("Bob", 5, At, 2), new("Cy", 1, At, 3)]);

        Assert.True(order.Current.Range(start, count).IsEmpty);
    }
}
