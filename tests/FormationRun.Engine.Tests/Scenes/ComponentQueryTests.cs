/*
 * Checks which components and objects the scene's queries return, and in what order, against one
 * small tree of labelled markers. The constructor builds the tree, switches three objects off,
 * disables one marker and opens the scene. xUnit makes a new instance per test case, so a test may
 * deactivate or remove objects without disturbing another. Results are compared as space-joined
 * labels, which checks content and order in one string.
 */
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

public class ComponentQueryTests
{
    private readonly TestLoop _t = new();
    private readonly Dictionary<string, SceneObject> _objects = [];

    // root [m root] ─ a [m a, m a-disabled] ─ a1 (inactive) [m a1] ─ a1x [m a1x]
    //                                     └ a2 [m a2x]
    //               └ b (inactive) [m b]
    //               └ c ─ c1 (inactive) [m c1]
    //                   └ c2 [m c2]
    // other [m other]
    public ComponentQueryTests()
    {
        // Parents come before their children, because Add looks the parent up in _objects, and
        // siblings are created in the order the expected strings list them.
        Add("root", null, "root");
        Add("a", "root", "a", "a-disabled");
        Add("a1", "a", "a1");
        Add("a1x", "a1", "a1x");
        Add("a2", "a", "a2x");
        Add("b", "root", "b");
        Add("c", "root");
        Add("c1", "c", "c1");
        Add("c2", "c", "c2");
        Add("other", null, "other");
        _objects["a1"].SetActive(false);
        _objects["b"].SetActive(false);
        _objects["c1"].SetActive(false);
        // Markers are added in argument order, so the last one on "a" is "a-disabled". Its label
        // still turns up in the active-only results: those leave out inactive objects, not
        // disabled components.
        _objects["a"].Components.OfType<Marker>().Last().Enabled = false;
        _t.Open();
    }

    /// <summary>
    /// With includeInactive false, "a1x" yields nothing though only its parent "a1" was switched
    /// off: activity is judged through the ancestors, not by the object's own flag.
    /// </summary>
    public static TheoryData<string, bool, string> InChildren => new()
    {
        { "root", false, "root a a-disabled a2x c2" },
        { "root", true, "root a a-disabled a1 a1x a2x b c1 c2" },
        { "c", false, "c2" },
        { "c", true, "c1 c2" },
        { "a1", false, "" },
        { "a1", true, "a1 a1x" },
        { "a1x", false, "" },
    };

    [Theory]
    [MemberData(nameof(InChildren))]
    public void ComponentsInChildrenComeInHierarchyOrder_InactiveOnlyWhenAsked(string from, bool includeInactive, string expected)
    {
        var o = _objects[from];
        Assert.Equal(expected, Labels(o.GetComponentsInChildren<Marker>(includeInactive)));
        // An expected "" splits into one empty string, which matches the "" put in place of a null
        // result, so the empty rows need no case of their own.
        Assert.Equal(expected.Split(' ')[0], o.GetComponentInChildren<Marker>(includeInactive)?.Label ?? "");
    }

    /// <summary>
    /// From "a1x" without inactive objects, the search passes "a1x" and "a1", both inactive, and
    /// ends at "a", whose first marker is "a".
    /// </summary>
    [Theory]
    [InlineData("a1x", false, "a")]
    [InlineData("a1x", true, "a1x")]
    [InlineData("a2", false, "a2x")]
    [InlineData("b", false, "root")]
    [InlineData("b", true, "b")]
    public void ComponentInParent_StartsAtTheObjectItself(string from, bool includeInactive, string expected)
    {
        Assert.Equal(expected, _objects[from].GetComponentInParent<Marker>(includeInactive)?.Label ?? "");
    }

    [Fact]
    public void ComponentInParent_SkipsInactiveObjectsUpTheChain()
    {
        var s = _t.Scene;
        var top = s.CreateObject("top");
        top.AddComponent<Counter>();
        var mid = s.CreateObject("mid", top.Transform);
        var leaf = s.CreateObject("leaf", mid.Transform);
        mid.AddComponent<Counter>();
        Assert.Same(mid.GetComponent<Counter>(), leaf.GetComponentInParent<Counter>());

        // This makes leaf inactive too, yet the search still climbs from it to top.
        mid.SetActive(false);
        Assert.Same(top.GetComponent<Counter>(), leaf.GetComponentInParent<Counter>());
        Assert.Same(mid.GetComponent<Counter>(), leaf.GetComponentInParent<Counter>(includeInactive: true));
    }

    [Fact]
    public void SceneWideQueries_WalkEveryRootInOrder()
    {
        var all = new List<Marker>();
        _t.Scene.FindComponents(all);
        Assert.Equal("root a a-disabled a2x c2 other", Labels(all));

        // Emptied so that the second comparison holds only what the second query finds.
        all.Clear();
        _t.Scene.FindComponents(all, includeInactive: true);
        Assert.Equal("root a a-disabled a1 a1x a2x b c1 c2 other", Labels(all));

        // Switching off "root" takes its whole tree out of the active-only search, leaving "other"
        // as the first match.
        _objects["root"].SetActive(false);
        Assert.Equal("other", _t.Scene.FindComponent<Marker>()!.Label);
    }

    [Fact]
    public void RemovedComponentsAndObjects_AreNotFound_FromTheMomentTheyAreRemoved()
    {
        var a = _objects["a"];
        // GetComponent gives the first marker, "a", so the disabled one becomes first once it is
        // gone. No frame runs between a removal and the queries after it.
        a.RemoveComponent(a.GetComponent<Marker>()!);
        Assert.Equal("a-disabled", a.GetComponent<Marker>()!.Label);

        _objects["a2"].Remove();
        Assert.Equal("root a-disabled c2", Labels(_objects["root"].GetComponentsInChildren<Marker>()));
        Assert.Null(_t.Scene.Find("root/a/a2"));
    }

    /// <summary>
    /// A path must name every level from the root: "root/a2" finds nothing because "a2" lies under
    /// "a".
    /// </summary>
    [Theory]
    [InlineData("root/a/a2", "a2")]
    [InlineData("root/a/a1/a1x", "a1x")]
    [InlineData("other", "other")]
    [InlineData("root/a2", null)]
    [InlineData("root/a/missing", null)]
    public void FindFollowsAPathOfNames_InactiveObjectsIncluded(string path, string? expected)
    {
        Assert.Equal(expected, _t.Scene.Find(path)?.Name);
    }

    [Theory]
    [InlineData("a1x", "root/a/a1/a1x")]
    [InlineData("c2", "root/c/c2")]
    [InlineData("other", "other")]
    public void HierarchyPath_NamesTheObjectFromItsRoot_AndFindTakesItBack(string name, string expected)
    {
        var o = _objects[name];
        Assert.Equal(expected, o.HierarchyPath);
        Assert.Same(o, _t.Scene.Find(o.HierarchyPath));
    }

    [Fact]
    public void ChildrenByIndex_KeepTheirOrder()
    {
        // The count takes in the inactive "a1" but not the grandchild "a1x". Find on a transform
        // takes a path that begins at its children, without its own name.
        var a = _objects["a"].Transform;
        Assert.Equal(2, a.ChildCount);
        Assert.Equal(("a1", "a2"), (a.GetChild(0).Name, a.GetChild(1).Name));
        Assert.Same(_objects["a1x"].Transform, a.Find("a1/a1x"));
    }

    private void Add(string name, string? parent, params string[] markers)
    {
        var o = _t.Scene.CreateObject(name, parent is null ? null : _objects[parent].Transform);
        foreach (var m in markers)
        {
            o.AddComponent<Marker>().Label = m;
        }

        _objects[name] = o;
    }

    private static string Labels(IEnumerable<Marker> markers) => string.Join(' ', markers.Select(m => m.Label));
}
