/*
 * Checks multi-key ordering, both through chained LinkedComparer objects and through lists of key
 * selectors, then the array helpers and the two-level dictionary. The ordering tests share one
 * small static array whose types and ranks repeat, so that ties occur and later keys have to
 * decide. Tests that sort in place work on a copy, because the array is shared by the whole class.
 */
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

public class ComparerAndExtensionsTests
{
    private sealed record Thing(string Type, string Name, int Rank);

    private static readonly Thing[] Things =
    [
        new("fruit", "pear", 2),
        new("veg", "leek", 1),
        new("fruit", "apple", 3),
        new("veg", "bean", 2),
        new("fruit", "fig", 1),
    ];

    [Fact]
    public void Chain_by_type_then_name_orders_items_of_one_type_by_name()
    {
        var byType = new LinkedComparer<Thing>((x, y) => string.CompareOrdinal(x.Type, y.Type));
        var byName = new LinkedComparer<Thing>((x, y) => string.CompareOrdinal(x.Name, y.Name));
        // The comparer passed to Link is asked only when byType returns 0, so names decide inside
        // fruit and inside veg.
        byType.Link(byName);

        var sorted = Things.ToList();
        sorted.Sort(byType);
        Assert.Equal(["apple", "fig", "pear", "bean", "leek"], sorted.Select(t => t.Name));
        Assert.Same(byName, byType.GetLastLinkedComparer());
        Assert.Same(byType, byName.GetFirstLinkedComparer());
    }

    [Fact]
    public void Link_appends_after_the_last_comparer_and_the_constructor_form_links_too()
    {
        var byRank = new LinkedComparer<Thing>((x, y) => x.Rank - y.Rank);
        var byName = new LinkedComparer<Thing>((x, y) => string.CompareOrdinal(x.Name, y.Name));
        var byType = new LinkedComparer<Thing>((x, y) => string.CompareOrdinal(x.Type, y.Type), byRank);
        // byRank is already linked by the constructor, so byName goes behind it and the chain runs
        // type, rank, name.
        byType.Link(byName);

        Assert.Same(byName, byRank.NextComparer);
        Assert.Same(byType, byName.GetFirstLinkedComparer());
        Assert.Equal(0, byType.Compare(Things[0], Things[0]));
        Assert.True(byType.Compare(Things[4], Things[0]) < 0); // fruit, rank 1 before rank 2
        // Type and rank tie here, so the result comes from the third comparer: "b" after "a".
        Assert.True(byType.Compare(new Thing("a", "b", 1), new Thing("a", "a", 1)) > 0);
    }

    [Fact]
    public void Missing_callback_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => new LinkedComparer<int>(null!));
        Assert.Throws<ArgumentNullException>(() => new LinkedComparer<int>(null!, null));
    }

    [Fact]
    public void OrderByCustom_and_SortByCustom_use_the_first_selector_first()
    {
        // Without selectors the source itself comes back, not a copy.
        Assert.Same(Things, Things.OrderByCustom());
        var ordered = Things.OrderByCustom(t => t.Rank, t => t.Name).ToArray();
        Assert.NotSame(Things, ordered);
        // Rank 1 gives fig and leek, rank 2 bean and pear, rank 3 apple; names only settle equal
        // ranks.
        Assert.Equal(["fig", "leek", "bean", "pear", "apple"], ordered.Select(t => t.Name));

        var array = Things.ToArray();
        // Unlike OrderByCustom, this sorts the given array in place and returns it for chaining.
        Assert.Same(array, array.SortByCustom(t => t.Type, t => t.Rank));
        Assert.Equal(["fig", "pear", "apple", "leek", "bean"], array.Select(t => t.Name));

        var list = Things.ToList();
        Assert.Same(list, list.SortByCustom());
        Assert.Equal(Things, list);
        list.SortByCustom(t => t.Name);
        Assert.Equal("apple", list[0].Name);
    }

    [Fact]
    public void Array_helpers()
    {
        string[] texts = ["a", "b", "c"];
        // The searched string is a separate instance with the same content, so the match shows
        // that strings are compared by value.
        Assert.Equal(1, texts.IndexOf(new string(['b'])));
        Assert.Equal(-1, texts.IndexOf("z"));
        Assert.Equal(2, new[] { 4, 5, 6 }.IndexOf(6));
        var first = new Thing("x", "y", 1);
        // The copy equals the original under record equality, so an equality search would stop at
        // index 0.
        var twin = first with { };
        Thing[] objects = [twin, first];
        Assert.Equal(1, objects.IndexOf(first)); // objects by identity, not by equality

        Assert.True(new long[] { 1, 5_000_000_000 }.ContainsEx(5_000_000_000));
        Assert.False(new long[] { 1 }.ContainsEx(2));

        Assert.Equal(2, new[] { 1, 2, 3, 4 }.CountEx(i => i % 2 == 0));
        // A null predicate or a null source counts as nothing found instead of throwing.
        Assert.Equal(0, new List<int> { 1 }.CountEx(null!));
        Assert.Equal(0, ((int[])null!).CountEx(i => true));

        Assert.Equal([1, 2, 3], new[] { 1 }.Combine([2, 3]));
        Assert.Equal([2], ((int[])null!).Combine([2]));

        Assert.Equal(3, new[] { 1, 3, 5 }.Find(i => i > 2));
        Assert.Null(texts.Find(t => t == "q"));
        Assert.Equal([3, 5], new[] { 1, 3, 5 }.FindAll(i => i > 2));
        Assert.True(texts.Exists(t => t == "c"));
        Assert.False(texts.Exists(t => t == "q"));
    }

    [Fact]
    public void MultiKeyDictionary_creates_inner_maps_on_read()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        // The two-key check must not create the inner map for "a"; only the indexer does that.
        Assert.False(map.ContainsKey("a"));
        map["a"][1] = "one";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        // Merely reading a missing key stores an empty inner map, so "b" exists from here on. Use
        // ContainsKey to probe without adding.
        Assert.Empty(map["b"]);
        Assert.True(map.ContainsKey("b"));
        Assert.Equal("one", map["a"][1]);
    }
}
