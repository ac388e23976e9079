/*
 * Runs changes against a BoardOrder and checks the pages, ranks and counts its snapshots give. Two
 * tests keep a plain dictionary beside it, apply every batch to both, and sort the dictionary
 * afresh to learn what Range and Find should answer; the others use a few entries whose places can
 * be worked out by hand. Put, Remove and Reset change the order, and Current is read again after
 * them, since a snapshot taken earlier goes on answering as it was. Places are zero-based, best
 * score first, then lowest sequence.
 */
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
        // Rises with every entry made, so no two entries share both score and sequence and the
        // expected order has no full ties.
        long sequence = 0;
        // Scores from a narrow range, so that ties (settled by the earlier submission) are common.
        // Some of them proven, with the continues their runs used.
        BoardEntry Fresh(string name) => new(name, random.Next(-20, 60), At, ++sequence, random.Next(4) == 0, random.Next(3));

        for (var step = 0; step < 3000; step++)
        {
            // Of a hundred rolls, 0 to 79 put, 80 to 97 remove, and 98 or 99 reset.
            var roll = random.Next(100);
            if (roll < 80)
            {
                // ToList draws the batch once; left lazy, Put and the loop below would each draw
                // other entries. A name may come twice in a batch, and then the later entry must
                // win in both.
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
                // Next(names) can be 0, so a reset to an empty board is among the cases.
                var all = Enumerable.Range(0, random.Next(names)).Select(i => Fresh($"n{i}")).ToList();
                order.Reset(all);
                naive = all.ToDictionary(e => e.Name);
            }

            var expected = naive.Values.OrderByDescending(e => e.Score).ThenBy(e => e.Sequence).ToArray();
            var board = order.Current;
            Assert.Equal(expected.Length, board.Count);
            // Runs from 0 to the length plus one, so pages that start at or beyond the end are
            // asked for too.
            var start = random.Next(expected.Length + 2);
            var count = random.Next(30);
            Assert.Equal(expected.Skip(start).Take(count), board.Range(start, count).ToArray());
            var asked = $"n{random.Next(names)}";
            // FindIndex gives -1 for a name not on the board, which must match a null from Find.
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

        // Bob goes from 5 to 20 and passes Ann, Cy is new, and Ann then leaves, so a change
        // leaking into the older snapshot would show in its order, its ranks or its names.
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

        // Ann's 40 replaces the earlier -3. Dee, Bob and Cy tie at 5: Dee's sequence 2 comes
        // first, and Bob and Cy share 7, so the name settles it.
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

    [Fact]
    public void A_board_of_many_nodes_matches_a_sorted_list_through_batches_that_split_nodes_and_empty_them()
    {
        var random = new Random(7);
        long sequence = 0;
        BoardEntry Fresh(string name) => new(name, random.Next(0, 400), At, ++sequence);
        // 40,000 entries over 400 scores give about 100 to a score, so sequences decide much of
        // the order.
        var naive = Enumerable.Range(0, 40_000).Select(i => Fresh($"m{i}")).ToDictionary(e => e.Name);
        var order = new BoardOrder();
        order.Reset(naive.Values.ToList());
        // The first unused number: names below it have been made, though some may since be gone.
        var next = naive.Count;

        for (var step = 1; step <= 1500; step++)
        {
            if (step % 100 == 0)
            {
                // A run of neighbours off the top empties whole leaves and the branches above them.
                var top = order.Current.Range(0, 700).ToArray().Select(e => e.Name).ToList();
                order.Remove(top);
                foreach (var name in top) naive.Remove(name);
            }
            else
            {
                // Many into one place (equal scores, rising sequences) split the same leaf again and again.
                var score = random.Next(0, 400);
                // About one in three takes an earlier number, which replaces an entry or brings
                // back a removed name; the rest are new names.
                var batch = Enumerable.Range(0, random.Next(1, 60)).Select(_ => random.Next(3) == 0
                    ? new BoardEntry($"m{random.Next(next)}", random.Next(0, 400), At, ++sequence)
                    : new BoardEntry($"m{next++}", score, At, ++sequence)).ToList();
                order.Put(batch);
                foreach (var entry in batch) naive[entry.Name] = entry;
            }
            // Checks fall at steps 250 to 1500: those at 500, 1000 and 1500 come straight after a
            // removal, the other three after a put.
            if (step % 250 != 0) continue;

            var expected = naive.Values.OrderByDescending(e => e.Score).ThenBy(e => e.Sequence).ToArray();
            var board = order.Current;
            Assert.Equal(expected, board.Range(0, int.MaxValue).ToArray());
            for (var i = 0; i < 50; i++)
            {
                var asked = $"m{random.Next(next)}";
                var index = Array.FindIndex(expected, e => e.Name == asked);
                Assert.Equal(index < 0 ? null : new RankedEntry(expected[index], index), board.Find(asked));
            }
        }
    }

    [Fact]
    public void Snapshots_answer_as_they_were_made_after_the_board_is_copied_into_a_table_of_its_own()
    {
        var order = new BoardOrder();
        order.Reset([new("Ann", 10, At, 1), new("Bob", 5, At, 2)]);
        var loaded = order.Current;

        // Far more replaced entries than entries: the board is copied afresh, and its index grows for the new names.
        for (var i = 0; i < 3000; i++) order.Put([new BoardEntry("Ann", 11 + i, At, 3 + i)]);
        order.Put(Enumerable.Range(0, 40).Select(i => new BoardEntry($"n{i}", -i, At, 5000 + i)).ToList());
        order.Remove(["Bob"]);

        Assert.Equal(["Ann", "Bob"], loaded.Range(0, 10).ToArray().Select(e => e.Name));
        Assert.Equal(new RankedEntry(new("Ann", 10, At, 1), 0), loaded.Find("Ann"));
        Assert.Null(loaded.Find("n3"));
        var now = order.Current;
        Assert.Equal(41, now.Count);
        // The last of the 3000 puts has i = 2999: score 11 + 2999 = 3010, sequence 3 + 2999 =
        // 3002.
        Assert.Equal(new RankedEntry(new("Ann", 3010, At, 3002), 0), now.Find("Ann"));
        // Ann is at 0 and n0, n1 and n2 at 1 to 3, so n3 comes at 4 once Bob is gone.
        Assert.Equal(new RankedEntry(new("n3", -3, At, 5003), 4), now.Find("n3"));
        Assert.Null(now.Find("Bob"));

        // An older snapshot changed is a board of its own: neither it nor the newer one sees the other's change.
        var fork = loaded.With([new BoardEntry("Cy", 7, At, 9000)]);
        Assert.Equal(["Ann", "Cy", "Bob"], fork.Range(0, 10).ToArray().Select(e => e.Name));
        Assert.Null(order.Current.Find("Cy"));
        Assert.Null(loaded.Find("Cy"));
    }

    [Fact]
    public void Names_are_kept_whole_and_one_no_board_can_hold_is_refused()
    {
        var order = new BoardOrder();
        // Each of the 16 characters is two UTF-16 units and four UTF-8 bytes, so the name is 32
        // chars long but 64 bytes.
        var wide = string.Concat(Enumerable.Repeat("\U0001F3C0", 16));
        order.Reset([new("Çağrı", 3, At, 1), new(wide, 2, At, 2)]);

        Assert.Equal(["Çağrı", wide], order.Current.Range(0, 10).ToArray().Select(e => e.Name));
        Assert.Equal(1, order.Current.Find(wide)?.Index);
        // Half of a surrogate pair is no whole name and must match nothing, even though it begins
        // the stored one.
        Assert.Null(order.Current.Find("\uD83C"));
        Assert.Throws<ArgumentException>(() => order.Put([new BoardEntry(new string('x', EntryTable.MaxNameBytes + 1), 1, At, 3)]));
        Assert.Equal(2, order.Current.Count);
        order.Put([new BoardEntry(new string('x', EntryTable.MaxNameBytes), 1, At, 3)]);
        Assert.Equal(2, order.Current.Find(new string('x', EntryTable.MaxNameBytes))?.Index);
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

        // In turn: a count of zero, a start before the board, a start just past its three entries,
        // and a start and count whose sum overflows an int.
        Assert.True(order.Current.Range(start, count).IsEmpty);
    }
}
