/*
 * Exercises GenericDictionary, which keeps a map for lookups beside an ordered list of pairs that
 * is what gets stored. Of and Loaded build a dictionary from pairs or from JSON, and Stored
 * exposes the list, so tests can check both sides after each change. The recurring risk is that
 * the two drift apart: after a removal, a clear or a load, the list positions by which keys are
 * written must still be right. The last tests pass such tables through scene files and object
 * copies.
 */
using System.Text.Json;
using Engine;

namespace Framework.Tests.Launcher;

/// <summary>
/// Gives the scene reader a component with a table of plain values. The scene text names this type
/// by its full name and the field as "table", so renaming either one breaks that test.
/// </summary>
public sealed class NamedNumbers : Component
{
    public GenericDictionary<string, int> table = new();
}

public sealed class GenericDictionaryTests
{
    private static GenericDictionary<string, int> Of(params (string Key, int Value)[] pairs)
    {
        var dictionary = new GenericDictionary<string, int>();
        foreach (var (key, value) in pairs) dictionary.Add(key, value);
        return dictionary;
    }

    /// <summary>
    /// Reads the ordered list, not the map, so duplicate and null keys that a loaded list may hold
    /// are visible. The cast makes the key nullable for that reason.
    /// </summary>
    private static (string?, int)[] Stored(GenericDictionary<string, int> dictionary) =>
        dictionary.StoredPairs.Select(p => ((string?)p.Key, p.Value)).ToArray();

    private static GenericDictionary<string, int> Loaded(string stored) =>
        JsonSerializer.Deserialize<GenericDictionary<string, int>>(stored)!;

    [Fact]
    public void Removing_keeps_the_list_in_order_and_the_positions_right()
    {
        var dictionary = Of(("A", 1), ("B", 2), ("C", 3));

        Assert.True(dictionary.Remove("B"));
        Assert.False(dictionary.Remove("B"));

        Assert.Equal([("A", 1), ("C", 3)], Stored(dictionary));
        // Removing "B" moved "C" from position 2 to 1. A write that still used position 2 would
        // miss the list, which now has two items.
        dictionary["C"] = 30;
        Assert.Equal([("A", 1), ("C", 30)], Stored(dictionary));
        Assert.Equal(2, dictionary.Count);
    }

    [Fact]
    public void Writing_through_the_indexer_replaces_in_place_or_appends()
    {
        var dictionary = Of(("A", 1), ("B", 2));

        dictionary["A"] = 10;
        dictionary["D"] = 4;

        Assert.Equal([("A", 10), ("B", 2), ("D", 4)], Stored(dictionary));
        Assert.Equal(10, dictionary["A"]);
        Assert.Throws<KeyNotFoundException>(() => dictionary["Z"]);
    }

    [Fact]
    public void The_map_errors_pass_through_and_change_nothing()
    {
        var dictionary = Of(("A", 1));

        Assert.Throws<ArgumentException>(() => dictionary.Add("A", 2));
        Assert.Throws<ArgumentNullException>(() => dictionary.Add(null!, 2));
        Assert.Throws<ArgumentNullException>(() => dictionary[null!] = 2);

        // Had the list been changed before the map refused the key, an extra or altered pair would
        // remain here.
        Assert.Equal([("A", 1)], Stored(dictionary));
        Assert.Equal(1, dictionary["A"]);
    }

    [Fact]
    public void Pairs_are_removed_only_with_their_value()
    {
        var dictionary = Of(("A", 1), ("B", 2));

        Assert.False(dictionary.Remove(new KeyValuePair<string, int>("A", 9)));
        bool otherValue = dictionary.Contains(new KeyValuePair<string, int>("A", 9));
        bool sameValue = dictionary.Contains(new KeyValuePair<string, int>("A", 1));
        Assert.False(otherValue);
        Assert.True(sameValue);
        Assert.True(dictionary.Remove(new KeyValuePair<string, int>("A", 1)));

        Assert.Equal([("B", 2)], Stored(dictionary));
    }

    [Fact]
    public void After_clearing_a_former_key_is_accepted_at_the_front()
    {
        var dictionary = Of(("A", 1), ("B", 2));

        dictionary.Clear();
        // "B" was at position 1 before the clear and must now be at 0. The removal below would go
        // wrong if the old position had survived.
        dictionary.Add(new KeyValuePair<string, int>("B", 5));

        Assert.Equal([("B", 5)], Stored(dictionary));
        Assert.True(dictionary.Remove("B"));
        Assert.Empty(dictionary);
    }

    /// <summary>
    /// Rows of array length, start index, error type and message; a length of -1 stands for a null
    /// array. Three pairs are copied, so length 3 from index 1 leaves only two slots, and length 2
    /// is short from the start.
    /// </summary>
    public static TheoryData<int, int, Type, string> CopyFailures => new()
    {
        { -1, 0, typeof(ArgumentException), "The array cannot be null." },
        { 3, -1, typeof(ArgumentOutOfRangeException), "The starting array index cannot be negative." },
        { 3, 1, typeof(ArgumentException), "The destination array has fewer elements than the collection." },
        { 2, 0, typeof(ArgumentException), "The destination array has fewer elements than the collection." },
    };

    [Theory]
    [MemberData(nameof(CopyFailures))]
    public void CopyTo_refuses_an_array_it_cannot_fill(int length, int index, Type error, string message)
    {
        var dictionary = Of(("A", 1), ("B", 2), ("C", 3));
        var array = length < 0 ? null : new KeyValuePair<string, int>[length];

        var thrown = Assert.Throws(error, () => dictionary.CopyTo(array!, index));

        // Only the beginning is compared, because the runtime may append the parameter name to the
        // message of an argument exception.
        Assert.StartsWith(message, thrown.Message);
    }

    [Fact]
    public void CopyTo_writes_every_pair_from_the_index_on()
    {
        var dictionary = Of(("A", 1), ("B", 2));
        var array = new KeyValuePair<string, int>[3];

        dictionary.CopyTo(array, 1);

        Assert.Equal(default, array[0]);
        // Both sides are sorted by key, so the test asks that all pairs arrive from index 1 on,
        // but not in which order. Slot 0 must stay untouched.
        Assert.Equal(dictionary.OrderBy(p => p.Key), array[1..].OrderBy(p => p.Key));
    }

    [Fact]
    public void Stored_and_loaded_again_it_holds_the_same_pairs_in_the_same_order()
    {
        // The keys are deliberately not in alphabetical order, and one is removed and one appended
        // before storing, so the expected text can only come from the list order.
        var dictionary = Of(("zeta", 1), ("alpha", 2), ("mid", 3));
        dictionary.Remove("alpha");
        dictionary["beta"] = 4;

        string stored = JsonSerializer.Serialize(dictionary);
        var loaded = Loaded(stored);

        Assert.Equal("""[{"Key":"zeta","Value":1},{"Key":"mid","Value":3},{"Key":"beta","Value":4}]""", stored);
        Assert.Equal(Stored(dictionary), Stored(loaded));
        Assert.Equal(4, loaded["beta"]);
        Assert.False(loaded.KeyCollision);
        // Checks that loading rebuilt the positions: with "zeta" gone, "mid" and "beta" each move
        // up one place and must still be found.
        loaded.Remove("zeta");
        Assert.Equal([("mid", 3), ("beta", 4)], Stored(loaded));
        Assert.Equal(3, loaded["mid"]);
    }

    [Fact]
    public void A_stored_key_twice_or_a_null_key_loads_with_the_first_pair_reachable()
    {
        var loaded = Loaded("""[{"Key":"A","Value":1},{"Key":"B","Value":2},{"Key":"A","Value":3},{"Key":null,"Value":4}]""");

        Assert.Equal(1, loaded["A"]);
        // Four pairs are stored but two keys are reachable. The first "A" wins, and the second "A"
        // and the null key stay only in the list.
        Assert.Equal(2, loaded.Count);
        Assert.True(loaded.KeyCollision);
        Assert.Equal([("A", 1), ("B", 2), ("A", 3), (null, 4)], Stored(loaded));
        // Storing again must keep the unreachable pairs, so that loading and saving a file does
        // not silently drop them.
        Assert.Equal(Stored(loaded), Stored(Loaded(JsonSerializer.Serialize(loaded))));
    }

    [Fact]
    public void A_removed_key_stays_removed_after_storing_and_loading_a_list_with_duplicates()
    {
        var loaded = Loaded("""[{"Key":"A","Value":1},{"Key":"B","Value":2},{"Key":"A","Value":3},{"Key":"C","Value":5}]""");

        // Both pairs with key "A" have to leave the list. If the second one stayed, it would be
        // the first on the next load, and "A" would return with the value 3.
        Assert.True(loaded.Remove("A"));
        // "C" moved from position 3 to 1 when both "A" pairs went, so this write also checks the
        // shift by two.
        loaded["C"] = 50;
        var reloaded = Loaded(JsonSerializer.Serialize(loaded));

        Assert.False(reloaded.ContainsKey("A"));
        Assert.Equal([("B", 2), ("C", 50)], Stored(reloaded));
        Assert.Equal(50, reloaded["C"]);
    }

    [Fact]
    public void A_scene_file_fills_it_and_a_copy_keeps_its_content()
    {
        Runtime.Boot();
        var tree = SceneTree.Parse("""
            { "objects": [ { "name": "Table", "components": [ { "type": "Framework.Tests.Launcher.NamedNumbers",
              "fields": { "table": [ { "Key": "one", "Value": 1 }, { "Key": "two", "Value": 2 }, { "Key": "one", "Value": 9 } ] } } ] } ] }
            """);

        var template = tree.BuildTemplates()[0];
        var table = template.GetComponent<NamedNumbers>()!.table;
        var copy = EngineObject.Clone(template).GetComponent<NamedNumbers>()!.table;

        Assert.Equal(1, table["one"]);
        Assert.True(table.KeyCollision);
        Assert.NotSame(table, copy);
        // The copy takes over only the reachable pairs: the second "one", with 9, stays behind in
        // the template's list.
        Assert.Equal([("one", 1), ("two", 2)], Stored(copy));
        Assert.Equal(2, copy["two"]);
    }
}

/// <summary>The named object table of a start-scene view, as a component holds it.</summary>
public sealed class NamedObjects : Component
{
    /// <summary>
    /// The scene text fills this field by name, and its values are references to scene objects
    /// rather than plain data.
    /// </summary>
    public GenericDictionary<string, SceneObject> objDict = new();
}

public class StoredObjectTableTests
{
    public StoredObjectTableTests() => Runtime.Boot();

    [Fact]
    public void A_scene_and_a_copy_keep_the_table_pointing_at_their_own_children()
    {
        // The value { "ref": 2 } points at the object with id 2, here the child "button", which
        // appears later in the text than the table that refers to it.
        Scenes.RegisterSource("views.scene", () => SceneTree.Parse("""
            { "objects": [ { "name": "view", "components": [ { "type": "Framework.Tests.Launcher.NamedObjects",
                "fields": { "objDict": [ { "Key": "ok", "Value": { "ref": 2 } } ] } } ],
              "children": [ { "name": "button", "id": 2 } ] } ] }
            """));

        var view = Assert.Single(Scenes.Load("views.scene").GetRootObjects());
        var button = view.FindChild("button")!;
        Assert.Same(button, view.GetComponent<NamedObjects>()!.objDict["ok"]);

        var copy = EngineObject.Clone(view);
        // The copy's table must lead to the copy's own button. Carrying the reference over
        // unchanged would leave it pointing into the first view.
        Assert.Same(copy.FindChild("button"), copy.GetComponent<NamedObjects>()!.objDict["ok"]);
        Assert.Equal(2, Scenes.ActiveScene.RootCount); // the view and its copy: no stray object from the reader
    }
}
