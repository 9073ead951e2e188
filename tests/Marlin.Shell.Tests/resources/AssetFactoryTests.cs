/*
 * AssetFactory is tested as a pool of scene objects made from named templates, and as a registry
 * of factories by category. Instances leave the pool through CreateInstance and come back in one
 * of three ways that differ in what they do to the object. Further tests cover who owns a category
 * entry and how templates are found as JSON in the package folder. The name of an instance ties it
 * to its template, so it must be unchanged when the instance is returned.
 */
using System.Numerics;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Resources;

public sealed class AssetFactoryTests : ResourcesTestBase
{
    /// <summary>
    /// Counts the notice a component gets when its object is given back through DestroyAndNotice.
    /// </summary>
    private sealed class Notified : Component, INotifiedFactoryItem
    {
        public int Calls { get; private set; }

        public void OnFactoryItemDestroy() => Calls++;
    }

    private static SceneObject MakeTemplate()
    {
        var template = new SceneObject("bullet");
        template.AddComponent<Notified>();
        return template;
    }

    [Fact]
    public void The_three_ways_of_giving_an_instance_back_pool_it_once_and_hand_it_out_last_in_first_out()
    {
        var factory = AssetFactory.CreateFactory("fx", 0, false);
        // The 5 does not fill the pool: after two creations and one return, the pooled count below
        // is 1.
        factory.AddTemplateItem("bullet", MakeTemplate(), 5);
        var a = factory.CreateInstance("bullet")!;
        var b = factory.CreateInstance("bullet")!;
        Assert.Equal("bullet", a.Name);
        Assert.NotSame(a, b);

        factory.DestroyInstance(a);
        // Giving the same object back twice must not pool it twice, or two later callers would
        // receive the same instance.
        factory.DestroyInstance(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(factory.SceneObject, a.Parent);
        Assert.Equal(1, factory.PooledCount("bullet"));

        factory.DestroyAndNotice(b);
        Assert.Equal(1, b.GetComponent<Notified>()!.Calls);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2, factory.PooledCount("bullet"));
        // The pool held a, then b, so b comes out first and a second.
        Assert.Same(b, factory.CreateInstance("bullet"));
        Assert.Same(a, factory.CreateInstance("bullet"));

        var parent = new SceneObject("parent");
        a.SetParent(parent, false);
        a.SetActive(true);
        // This way of returning leaves the object active and under its parent, and just moves it
        // to a height of 10000. Its active state therefore does not tell whether it is pooled.
        factory.DestroyInstanceByMove(a);
        factory.DestroyInstanceByMove(a);
        Assert.True(a.ActiveSelf);
        Assert.Same(parent, a.Parent);
        Assert.Equal(new Vector3(0, 10000, 0), a.LocalPosition);
        Assert.Equal(1, factory.PooledCount("bullet"));

        // Renamed before it comes back: destroyed, not pooled.
        var c = factory.CreateInstance("bullet")!;
        c.Name = "renamed";
        factory.DestroyInstance(c);
        Frames(1);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void Categories_keep_their_first_factory_and_a_private_one_cannot_take_the_entry_away()
    {
        var first = AssetFactory.CreateFactory("ui", 1, true);
        // The category exists, so the registered factory is returned and the new arguments are
        // ignored: PrecreatingCount stays 1, not 9.
        Assert.Same(first, AssetFactory.CreateFactory("ui", 9, false));
        Assert.Equal(1, first.PrecreatingCount);
        Assert.Equal(AssetFactory.FACTORY_ROOT_NAME, first.SceneObject.Parent!.Name);

        // A second factory naming the same category, then destroyed: the registered one stays.
        var stray = new SceneObject("stray").AddComponent<AssetFactory>(f => f.FactoryCategory = "ui");
        EngineObject.DestroyNow(stray.SceneObject);
        Assert.Same(first, AssetFactory.GetFactory("ui"));

        var own = AssetFactory.CreatePrivateFactory(new SceneObject("owner"), 2);
        own.AddTemplateItem("x", MakeTemplate(), 0);
        // The private factory was created with 2, so adding a template puts two instances into the
        // pool at once.
        Assert.Equal(2, own.PooledCount("x"));
        Assert.Null(AssetFactory.GetFactory(""));

        AssetFactory.DestroyFactory("ui");
        Frames(1);
        Assert.Null(AssetFactory.GetFactory("ui"));
    }

    [Fact]
    public void Templates_come_from_the_package_folder_and_a_name_from_Lua_cannot_leave_it()
    {
        Directory.CreateDirectory(Path.Combine(PackageDir, "Factory", "fx"));
        File.WriteAllText(Path.Combine(PackageDir, "Factory", "fx", "spark.json"), """{ "name": "Spark", "children": [ { "name": "Glow" } ] }""");
        // From Factory/fx, three steps up lead to the folder above the package folder. The load
        // must fail because of the path check, which the logged error confirms.
        File.WriteAllText(Path.Combine(TempDir, "secret.json"), """{ "name": "Secret" }""");
        var factory = AssetFactory.CreateFactory("fx", 0, false);

        var spark = factory.CreateInstance("spark")!;
        // The instance takes the requested name "spark", not "Spark" from the JSON.
        Assert.Equal("spark", spark.Name);
        Assert.NotNull(spark.Find("Glow"));

        Assert.Null(factory.CreateInstance("../../../secret"));
        Assert.Contains(Errors(), e => e.Contains("leaves the package folder", StringComparison.Ordinal));
        Assert.Null(factory.CreateAndAttach("missing", new SceneObject("p")));
        // A failed lookup leaves an entry without a template, so the name counts as contained
        // until ClearNull removes it.
        Assert.True(factory.ContainesTemplate("missing"));
        factory.ClearNull();
        Assert.False(factory.ContainesTemplate("missing"));
    }
}
