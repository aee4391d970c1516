/*
 * Runs the game's own YoyoList beside the framework's List<SingleYoyo> and requires the same
 * capacity, change count and order of names after each scripted step. The remaining tests pin
 * single rules with fixed numbers: growth by doubling, restoring a stored capacity and change
 * count, and enumeration that allocates nothing yet fails once the list changes. Each test builds
 * its own lists; only the script and the reflected version field are shared, and neither holds
 * entries.
 */
using System.Reflection;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.PlayerData;

/// <summary>The catalogue list grows and counts changes exactly like List&lt;T&gt;, which the list file records.</summary>
public class YoyoListTests
{
    /// <summary>
    /// The change count of List&lt;T&gt; is private, so it is read by reflection; were the runtime
    /// to rename the field, this would be null and the comparison would throw.
    /// </summary>
    static readonly FieldInfo ListVersion = typeof(List<SingleYoyo>).GetField("_version", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// The steps run in order on the same two lists, so each depends on the contents and capacity
    /// the earlier ones left. Each action makes new entries for each list, which is why the lists
    /// are compared by name.
    /// </summary>
    static readonly (string step, Action<IList<SingleYoyo>> act)[] Script =
    {
        ("add", l => l.Add(new SingleYoyo { name = "a" })),
        ("add", l => l.Add(new SingleYoyo { name = "b" })),
        ("add", l => l.Add(new SingleYoyo { name = "c" })),
        ("add", l => l.Add(new SingleYoyo { name = "d" })),
        ("add when full", l => l.Add(new SingleYoyo { name = "e" })),
        ("insert at the front", l => l.Insert(0, new SingleYoyo { name = "f" })),
        ("indexer set", l => l[2] = new SingleYoyo { name = "g" }),
        ("remove at", l => l.RemoveAt(1)),
        ("remove missing", l => l.Remove(new SingleYoyo())),
        ("remove present", l => l.Remove(l[0])),
        ("add", l => { for (int i = 0; i < 6; i++) l.Add(new SingleYoyo { name = "h" + i }); }),
        ("insert when full", l => l.Insert(l.Count, new SingleYoyo { name = "i" })),
        ("clear", l => l.Clear()),
        ("clear empty", l => l.Clear()),
        ("add after clear", l => l.Add(new SingleYoyo { name = "j" })),
    };

    [Fact]
    public void CapacityAndVersionFollowListOfT()
    {
        var ours = new YoyoList();
        var theirs = new List<SingleYoyo>();
        Assert.Equal(0, ours.Capacity);
        foreach (var (step, act) in Script)
        {
            act(ours);
            act(theirs);
            Assert.True(theirs.Capacity == ours.Capacity, $"capacity after {step}: {ours.Capacity} vs {theirs.Capacity}");
            Assert.True((int)ListVersion.GetValue(theirs) == ours.Version, $"version after {step}");
            Assert.Equal(theirs.Select(y => y.name), ours.Select(y => y.name));
        }
    }

    [Fact]
    public void FifteenAppendsGiveSixteenSlotsAndVersionFifteen()
    {
        var list = new YoyoList();
        for (int i = 0; i < 15; i++)
        {
            list.Add(new SingleYoyo());
            // Capacity doubles only when an append finds no free slot: the fifth takes it from 4
            // to 8, the ninth from 8 to 16.
            Assert.Equal(i < 4 ? 4 : i < 8 ? 8 : 16, list.Capacity);
        }
        Assert.Equal(15, list.Version);
    }

    [Fact]
    public void ChangingAnEntryIsNotAChangeOfTheList()
    {
        var list = new YoyoList { new SingleYoyo { name = "a" } };
        // This writes to the entry object, not through the list's indexer, so the count stays at
        // the 1 from the initial add.
        list[0].isBought = true;
        Assert.Equal(1, list.Version);
    }

    [Fact]
    public void RestoreKeepsCapacityVersionAndEntries()
    {
        var entries = new[] { new SingleYoyo { name = "x" }, new SingleYoyo { name = "y" } };
        var list = YoyoList.Restore(32, 77, entries);
        Assert.Equal(2, list.Count);
        Assert.Equal(32, list.Capacity);
        Assert.Equal(77, list.Version);
        Assert.Same(entries[1], list[1]);
        // Two entries cannot fit a capacity of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => YoyoList.Restore(1, 0, entries));
        list.Add(new SingleYoyo());
        Assert.Equal(32, list.Capacity);
        Assert.Equal(78, list.Version);
    }

    [Fact]
    public void ForeachDoesNotAllocate()
    {
        var list = new YoyoList();
        for (int i = 0; i < 15; i++) list.Add(new SingleYoyo { tier = i });
        int Sum()
        {
            int sum = 0;
            foreach (SingleYoyo y in list) sum += y.tier;
            return sum;
        }
        // A first call keeps one-time costs out of the measured one.
        Sum();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = Sum();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 0 + 1 + ... + 14 = 105 shows the measured loop visited all entries.
        Assert.Equal(105, total);
    }

    [Fact]
    public void ForeachFailsWhenTheListChanges()
    {
        var list = new YoyoList { new SingleYoyo(), new SingleYoyo() };
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (SingleYoyo y in list) list.Add(new SingleYoyo());
        });
    }

    [Fact]
    public void IndexOutsideTheEntriesThrowsEvenWithSpareSlots()
    {
        var list = new YoyoList { new SingleYoyo() };
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1] = null);
    }
}
