/*
 * Covers loading scene objects and sprites through ResourcesUtil, the two object pools that reuse
 * instances, and the singleton guard. The constructor registers one model and one sprite with the
 * fixture's engine and redirects the log, so that tests can look for warnings; Dispose puts the
 * old sink back. Asynchronous loads finish only when the host steps a frame, so tests check the
 * state before the step and again after it. The pools differ in their key: one serves a single
 * template, the other looks instances up by resource path.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Loading;

namespace Moravel.Game.Tests.Core.Ui;

public sealed class LoadingAndPoolTests : IDisposable
{
    private readonly ScreenFixture _f = new();
    // Other test classes log from their own threads while this sink is installed: a queue is safe to add to and read at once.
    private readonly ConcurrentQueue<string> _warnings = new();
    private readonly Action<LogLevel, string> _oldSink;

    public LoadingAndPoolTests()
    {
        // SetSink returns the sink it replaces, which is kept for Dispose; without restoring it,
        // later tests would go on logging into this instance's queue.
        _oldSink = Log.SetSink((level, m) => { if (level != LogLevel.Info) _warnings.Enqueue(m); });
        // The unusual scale serves as a marker: an instance with scale 2 must have gone through
        // this template's setup.
        _f.Engine.Resources.RegisterTemplate("Models/Crate", root => root.Transform.LocalScale = new Vector3(2, 2, 2));
        _f.Engine.Resources.Register("Sprites/Gem", new Sprite(new Texture("gem", 8, 8)));
    }

    public void Dispose() => Log.SetSink(_oldSink);

    private SceneObject NewObject(string name) => _f.Host.Scene.CreateObject(name);

    [Fact]
    public void LoadSceneObject_instantiates_or_reports_the_missing_path()
    {
        var crate = ResourcesUtil.LoadSceneObject(_f.Engine, "Models/Crate")!;
        Assert.Equal(new Vector3(2, 2, 2), crate.Transform.LocalScale);
        Assert.Null(crate.Parent);
        Assert.Null(ResourcesUtil.LoadSceneObject(_f.Engine, "Models/Nothing"));
        Assert.Contains("Failed to load resource: Models/Nothing", _warnings);
    }

    [Fact]
    public void LoadSceneObjectAsync_delivers_a_parked_instance_next_frame_or_null()
    {
        var got = new List<SceneObject?>();
        ResourcesUtil.LoadSceneObjectAsync(_f.Engine, "Models/Crate", got.Add);
        ResourcesUtil.LoadSceneObjectAsync(_f.Engine, "Models/Nothing", got.Add);
        Assert.Empty(got);
        _f.Host.Step();
        Assert.Equal(2, got.Count);
        // The asynchronous form places the new object far below the origin, so it stays out of
        // view until the callback moves it.
        Assert.Equal(new Vector3(0, -1000, 0), got[0]!.Transform.LocalPosition);
        Assert.Null(got[1]);
    }

    [Fact]
    public void LoadSpriteAsync_shows_the_placeholder_or_nothing_until_the_sprite_arrives()
    {
        var image = NewObject("Image").AddComponent<Image>();
        var delivered = new List<Sprite?>();
        ResourcesUtil.LoadSpriteAsync("Sprites/Gem", image, delivered.Add);
        // Without a placeholder the image turns transparent while it waits, because an image with
        // no sprite would otherwise show as a plain white rectangle.
        Assert.Equal(Color.Clear, image.Color);
        Assert.Null(image.Sprite);
        _f.Host.Step();
        Assert.Equal(Color.White, image.Color);
        Assert.NotNull(image.Sprite);
        Assert.Same(image.Sprite, delivered.Single());

        var placeholder = new Sprite(new Texture("wait", 4, 4));
        ResourcesUtil.LoadSpriteAsync("Sprites/Missing", image, delivered.Add, placeholder);
        Assert.Same(placeholder, image.Sprite);
        Assert.Equal(Color.White, image.Color);
        _f.Host.Step();
        // A failed load leaves the placeholder standing, yet the callback still runs and receives
        // null, so callers are told in both cases.
        Assert.Same(placeholder, image.Sprite);
        Assert.Null(delivered[^1]);

        ResourcesUtil.ReleaseSprite(image);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void SimpleObjectPool_hands_out_a_returned_instance_again_placed_anew()
    {
        var template = ResourcesUtil.LoadSceneObject(_f.Engine, "Models/Crate")!;
        var pool = NewObject("Pool").AddComponent<SimpleObjectPool>();
        pool.template = template;
        var parent = NewObject("Parent");

        var first = pool.GetObject(parent, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Same(pool, first.GetComponent<PooledObject>()!.pool);
        Assert.Same(parent, first.Parent);
        pool.ReturnObject(first);
        // The second return of the same object must change nothing. If it were parked twice, two
        // later requests would be handed one shared instance.
        pool.ReturnObject(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.SceneObject, first.Parent);
        Assert.Single(pool.inactiveInstances);

        // A reused object gets the new position and is switched on again. With the parked list
        // empty after that, the next request has to create a fresh instance.
        var again = pool.GetObject(parent, new Vector3(7, 8, 9), Quaternion.Identity)!;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(7, 8, 9), again.Transform.Position);
        Assert.NotSame(first, pool.GetObject(parent, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Returning_to_the_wrong_pool_destroys_with_a_warning()
    {
        var a = NewObject("PoolA").AddComponent<SimpleObjectPool>();
        var b = NewObject("PoolB").AddComponent<SimpleObjectPool>();
        // Both pools share one template, so the refusal depends on which pool created the object
        // and not on what it looks like.
        a.template = b.template = ResourcesUtil.LoadSceneObject(_f.Engine, "Models/Crate");
        var fromA = a.GetObject(null, Vector3.Zero, Quaternion.Identity)!;
        fromA.Name = "CrateA";
        b.ReturnObject(fromA);
        Assert.True(fromA.IsDestroyed);
        Assert.Contains("CrateA was returned to a pool it wasn't spawned from! Destroying.", _warnings);

        // An object without the pool's own marker component has no path to be filed under, so this
        // pool destroys it as well.
        var dict = NewObject("Dict").AddComponent<DictionaryObjectPool>();
        var stray = NewObject("Stray");
        dict.ReturnObject(stray);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void SimpleObjectPool_clear_keeps_handed_out_instances()
    {
        var pool = NewObject("Pool").AddComponent<SimpleObjectPool>();
        pool.template = ResourcesUtil.LoadSceneObject(_f.Engine, "Models/Crate");
        // Both objects are requested before one is returned; in the other order the second request
        // would reuse the first object and nothing would be left to tell apart.
        var kept = pool.GetObject(null, Vector3.Zero, Quaternion.Identity)!;
        var parked = pool.GetObject(null, Vector3.Zero, Quaternion.Identity)!;
        pool.ReturnObject(parked);
        pool.Clear();
        Assert.True(parked.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Empty(pool.inactiveInstances);
    }

    [Fact]
    public void DictionaryObjectPool_delivers_parked_instances_at_once_and_new_ones_after_the_load()
    {
        var pool = NewObject("Dict").AddComponent<DictionaryObjectPool>();
        var got = new List<SceneObject?>();
        pool.GetObject("Models/Crate", got.Add);
        Assert.Empty(got);
        _f.Host.Step();
        var crate = Assert.Single(got)!;
        Assert.Equal("Models/Crate", crate.GetComponent<DictionaryObjectPoolObject>()!.path);

        pool.ReturnObject(crate);
        Assert.False(crate.ActiveSelf);
        pool.GetObject("Models/Crate", got.Add);
        // No host step lies between the request and this check: a parked instance is delivered
        // inside the call, while a new one needs a frame.
        Assert.Equal(2, got.Count);
        Assert.Same(crate, got[1]);
        Assert.True(crate.ActiveSelf);
        Assert.Null(crate.Parent);

        // For a missing path the callback is never run, unlike LoadSceneObjectAsync, which
        // delivers null. Callers waiting on this pool get no sign of the failure.
        pool.GetObject("Models/Nothing", got.Add);
        _f.Host.Step();
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void DictionaryObjectPool_destroys_a_late_instance_when_the_pool_is_gone()
    {
        var pool = NewObject("Dict").AddComponent<DictionaryObjectPool>();
        var got = new List<SceneObject?>();
        pool.GetObject("Models/Crate", got.Add);
        // The pool is destroyed while the load is still pending. The instance that arrives later
        // must neither reach the callback nor stay behind in the scene as an orphan.
        pool.SceneObject.Destroy();
        _f.Host.Step();
        _f.Host.Step();
        Assert.Empty(got);
        Assert.DoesNotContain(_f.Host.Scene.Roots, o => o.Name == "Crate" && !o.IsDestroyed);
    }

    [Fact]
    public void Only_the_first_singleton_survives()
    {
        // The flag is static and survives from test to test, so it is reset before use and again
        // in the finally block; a leftover true would make the first object count as a duplicate.
        OnlyOneInstanceSingleton.AlreadyCreated = false;
        try
        {
            var first = NewObject("First");
            first.AddComponent<OnlyOneInstanceSingleton>();
            var second = NewObject("Second");
            second.AddComponent<OnlyOneInstanceSingleton>();
            Assert.False(first.IsDestroyed);
            Assert.True(first.KeptAcrossReloads);
            Assert.True(second.IsDestroyed);
        }
        finally
        {
            OnlyOneInstanceSingleton.AlreadyCreated = false;
        }
    }
}
