/*
 * Checks the object pools of 管理对象池 and the resource cache of 加载, which supply copies of templates.
 * A pool is a queue of idle copies filled ten at a time: taking removes from the front, giving
 * back hides the copy and adds it at the end. The cache is keyed by path and also remembers paths
 * that were not found, as null. Background loads finish on real time, so those tests run frames
 * until a condition holds, with a ten second limit.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Core;

public class 加载与对象池Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Indexes the dictionary directly, so the pool must already exist, through an earlier take,
    /// return or initialisation.
    /// </summary>
    private int 池中空闲(string name) => 管理对象池.单例.对象池字典[name].容器.Count;

    [Fact]
    public void The_first_take_makes_ten_copies_and_the_eleventh_makes_ten_more()
    {
        var taken = new List<Widget>();
        taken.Add(管理对象池.单例.取出对象("提示条"));
        Assert.Equal(9, 池中空闲("提示条"));
        for (int i = 0; i < 10; i++) taken.Add(管理对象池.单例.取出对象("提示条"));
        // Nine takes empty the pool, and the tenth, the eleventh overall, makes ten more and uses
        // one, which leaves nine again.
        Assert.Equal(9, 池中空闲("提示条"));
        Assert.Equal(11, taken.Distinct().Count());
        Assert.All(taken, w =>
        {
            // A copy is handed out hidden and still under the pool's own widget; the taker has to
            // show it and move it.
            Assert.False(w.ActiveSelf);
            Assert.Same(管理对象池.单例.Widget, w.Parent);
        });
    }

    [Fact]
    public void Giving_back_to_a_pool_that_does_not_exist_yet_makes_it_first()
    {
        var stray = new Widget(_env.Engine, "散件");
        管理对象池.单例.存入对象("提示条", stray);
        // Ten copies made with the new pool plus the one given back.
        Assert.Equal(11, 池中空闲("提示条"));
        Assert.False(stray.ActiveSelf);
    }

    [Fact]
    public void A_copy_given_back_comes_out_again_as_the_same_object_hidden()
    {
        var pool = 管理对象池.单例;
        var first = pool.取出对象("提示条");
        first.SetParent(null);
        first.SetActive(true);
        pool.存入对象("提示条", first);
        // The returned copy waits behind the nine still idle, so these must be taken before it
        // comes up again.
        for (int i = 0; i < 9; i++) pool.取出对象("提示条");
        var again = pool.取出对象("提示条");
        Assert.Same(first, again);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void A_copy_destroyed_while_idle_is_never_handed_out()
    {
        var pool = 管理对象池.单例;
        pool.初始化("提示条", 10);
        var idle = pool.对象池字典["提示条"].容器.Peek();
        idle.Destroy();
        _env.Host.Tick();
        // The destroyed copy was next in line. Fifteen takes exceed the nine live ones, so this
        // covers both skipping it and the refill.
        for (int i = 0; i < 15; i++) Assert.False(pool.取出对象("提示条").IsDestroyed);
    }

    [Fact]
    public void Trimming_destroys_the_oldest_copies_beyond_the_size()
    {
        var pool = 管理对象池.单例.初始化对象池("提示条", 10);
        // The front of the queue is the copy idle for longest, and trimming from 10 to 4 starts
        // there.
        var oldest = pool.容器.Peek();
        pool.大小 = 4;
        pool.检测容器大小();
        _env.Host.Tick();
        Assert.Equal(4, pool.容器.Count);
        Assert.True(oldest.IsDestroyed);
    }

    [Fact]
    public void A_pool_without_a_template_fails_with_its_name()
    {
        var ex = Assert.Throws<ResourceNotFoundException>(() => 管理对象池.单例.取出对象("没有这个模板"));
        Assert.Contains("没有这个模板", ex.Message);
    }

    [Fact]
    public void Two_copies_of_one_path_load_the_template_once()
    {
        var parent = new Widget(_env.Engine, "父");
        var a = 加载.单例.实例("提示条", parent);
        int loads = _env.Engine.Resources.FileLoads;
        var b = 加载.单例.实例("提示条", parent);
        Assert.Equal(loads, _env.Engine.Resources.FileLoads);
        Assert.NotSame(a, b);
        Assert.Same(parent, b.Parent);
        Assert.IsType<Template>(加载.单例.缓存["提示条"]);
    }

    [Fact]
    public void Typed_access_caches_only_through_资源_and_treats_other_kinds_as_nothing()
    {
        // 获取缓存 finds the template even though nothing is cached, but does not store it; only 资源
        // adds an entry.
        Assert.NotNull(加载.单例.获取缓存<Template>("提示条"));
        Assert.False(加载.单例.缓存.ContainsKey("提示条"));

        Assert.Null(加载.单例.资源<Template>("不存在"));
        // The failed lookup is stored as a null entry, so the key exists although there is no
        // resource.
        Assert.True(加载.单例.缓存.ContainsKey("不存在"));
        Assert.Null(加载.单例.获取缓存<Template>("不存在"));

        加载.单例.资源<Template>("提示条");
        // The path is cached, but as a Template, so asking for a TextAsset gives null and not a
        // cast error.
        Assert.Null(加载.单例.获取缓存<TextAsset>("提示条"));
        Assert.Throws<ResourceNotFoundException>(() => 加载.单例.实例("不存在", null));
    }

    [Fact]
    public void An_asynchronous_copy_arrives_in_a_later_frame_through_its_callback()
    {
        var parent = new Widget(_env.Engine, "父");
        Widget? got = null;
        加载.单例.实例("提示条", parent, w => got = w);
        Assert.Null(got);
        _env.Host.RunUntilRealTime(() => got != null, TimeSpan.FromSeconds(10));
        Assert.Same(parent, got!.Parent);
        Assert.True(加载.单例.缓存.ContainsKey("提示条"));
    }

    [Fact]
    public void Preloading_fills_the_cache_in_the_background_and_emptying_it_forgets_everything()
    {
        加载.单例.缓存资源(new List<string> { "提示条", "不存在" });
        // Waits for two entries because the missing path is also stored, with null as its value.
        _env.Host.RunUntilRealTime(() => 加载.单例.缓存.Count == 2, TimeSpan.FromSeconds(10));
        Assert.IsType<Template>(加载.单例.缓存["提示条"]);
        Assert.Null(加载.单例.缓存["不存在"]);
        加载.单例.释放全部缓存资源();
        Assert.Empty(加载.单例.缓存);
    }
}
