/*
 * Applies the same random inserts and removals to OrderStatisticTree and to a SortedSet, and has
 * AssertSame compare the two every 250 steps and at the end. The fixed seed repeats the same
 * sequence on each run.
 */
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Tests;

public sealed class OrderStatisticTreeTests
{
    [Fact]
    public void Positions_and_ranges_match_a_sorted_list_through_random_inserts_and_removals()
    {
        var random = new Random(42);
        var tree = new OrderStatisticTree<int, string>();
        var model = new SortedSet<int>();
        for (var step = 0; step < 5000; step++)
        {
            // Only 2000 keys for 5000 steps, so keys recur, and a key already present is removed
            // instead of added.
            var key = random.Next(2000);
            if (model.Contains(key))
            {
                Assert.True(tree.Remove(key));
                model.Remove(key);
            }
            else
            {
                tree.Add(key, key.ToString());
                model.Add(key);
            }

            if (step % 250 == 0)
            {
                AssertSame(tree, model, random);
            }
        }

        AssertSame(tree, model, random);
        Assert.False(tree.Remove(-1));
        Assert.Throws<ArgumentException>(() => tree.Add(model.Min, "again"));
    }

    private static void AssertSame(OrderStatisticTree<int, string> tree, SortedSet<int> model, Random random)
    {
        var sorted = model.ToList();
        Assert.Equal(sorted.Count, tree.Count);
        // Asks for five more than there are: the range must stop at the end, not throw.
        Assert.Equal(sorted, tree.Range(0, sorted.Count + 5).Select(pair => pair.Key));
        for (var i = 0; i < 20 && sorted.Count > 0; i++)
        {
            var index = random.Next(sorted.Count);
            Assert.Equal(sorted[index], tree.At(index).Key);
            // Keys are unique, so the number of smaller keys equals the index, making CountLess
            // the inverse of At.
            Assert.Equal(index, tree.CountLess(sorted[index]));
            var start = random.Next(sorted.Count);
            Assert.Equal(sorted.Skip(start).Take(7), tree.Range(start, 7).Select(pair => pair.Key));
        }
    }
}
