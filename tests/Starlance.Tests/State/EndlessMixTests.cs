/*
 * Plays three endless cycles of eight boxes, with an EndlessMix beside the director on one object,
 * and records the order in which the boxes appear. Each round finds the live box, checks its
 * stream, then clears it so that the director moves on.
 */
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Tests.State;

public class EndlessMixTests
{
    [Fact]
    public void Every_endless_cycle_deals_its_boxes_and_their_streams_in_a_new_order_keeping_the_opening_and_the_last()
    {
        var f = new StateFixture(configure: m => m.infinite = true);
        const int n = 8;
        var boxes = Enumerable.Range(0, n).Select(i => StateFixture.Box($"B{i}", 1)).ToArray();
        var streams = Enumerable.Range(0, n).Select(i => StateFixture.Marker($"R{i}")).ToArray();
        var t = new GameObject("LevelTemplate");
        t.AddComponent(new Managelevel
        {
            Enemybox = [.. boxes, null],
            Rightenemies = [.. streams, null],
            Leftenemies = new GameObject?[n + 1],
            Upenemies = new GameObject?[n + 1],
            chance = -1,
        });
        t.AddComponent(new EndlessMix());
        // The level is cloned from a template as in play, and the starts are flushed so that both
        // components are set up before the first box is looked for.
        var clone = f.Engine.Instantiate(t, new System.Numerics.Vector3(0, 11.5f, 0));
        clone.Name = "Managelevel";
        f.Engine.FlushStarts();
        var director = clone.GetComponent<Managelevel>()!;
        var mix = clone.GetComponent<EndlessMix>()!;

        var cycles = new List<List<string>>();
        var order = new List<string>();
        // The first cycle shows all 8 boxes and the later two skip B0, so three cycles take 8 + 7
        // + 7 = 22 boxes, which is 3 * 7 + 1.
        for (int k = 0; k < 3 * (n - 1) + 1; k++)
        {
            var box = f.Engine.Objects.First(o => !o.IsDestroyed && o.GetComponent<Enemybox>() is not null);
            order.Add(box.Name.Replace("(Clone)", ""));
            // Each box keeps its own side stream.
            Assert.Equal("R" + box.Name[1..^"(Clone)".Length], director.Rightenemies[director.CurrentBox]!.Name);
            // B7 closes a cycle, so seeing it ends the current list and starts a new one.
            if (box.Name == $"B{n - 1}(Clone)")
            {
                cycles.Add(order);
                order = [];
            }
            f.ClearCurrentBox();
            f.Run(0.05f);
        }
        Assert.Equal(3, cycles.Count);
        Assert.Equal("B0", cycles[0][0]);
        Assert.All(cycles.Skip(1), c => Assert.DoesNotContain("B0", c));
        // The same boxes each time, the last one last, in an order of its own.
        var middle = cycles.Select(c => c.Where(b => b != "B0").ToList()).ToList();
        // Sorting by text matches the numeric order because the box numbers have one digit; with
        // more than ten boxes, B10 would sort before B2.
        Assert.All(middle, c => Assert.Equal(Enumerable.Range(1, n - 1).Select(i => $"B{i}"), c.OrderBy(b => b)));
        Assert.All(middle, c => Assert.Equal($"B{n - 1}", c[^1]));
        Assert.NotEqual(middle[0], middle[1]);
        Assert.NotEqual(middle[1], middle[2]);
        Assert.True(mix.Cycles >= 3);
    }
}
