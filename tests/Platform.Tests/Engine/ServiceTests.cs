/*
 * Tests the services around the engine: saved preferences, resource loading, external links, the
 * log, random sources and silent audio. The tests that need files use a temporary folder which the
 * constructor creates and Dispose deletes. xUnit makes a new instance for each test case, so cases
 * share no files. The test of two engines sets the static current engine and ends by leaving it,
 * because Log and GameRandom act on whichever engine is current.
 */
using Platform;

namespace Platform.Tests.Engine;

public sealed class ServiceTests : IDisposable
{
    /// <summary>
    /// The random part keeps folders apart when cases or whole runs overlap in time.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "renzu-svc-" + Guid.NewGuid().ToString("N"));

    public ServiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Preferences_survive_a_restart_and_keep_their_kinds()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        var p = new Preferences(path);
        p.SetFloat("音乐", 0.25f);
        p.SetInt("广告播放次数", 3);
        // Tab separates the fields in the saved file, so this key survives only if it is escaped
        // when written.
        p.SetInt("含\t制表符=的键", -7);

        // A second object reads the same path with no save call on the first, so each setter must
        // already have put its value on disk.
        var again = new Preferences(path);
        Assert.True(again.HasKey("音乐"));
        Assert.Equal(0.25f, again.GetFloat("音乐"));
        Assert.Equal(3, again.GetInt("广告播放次数"));
        Assert.Equal(-7, again.GetInt("含\t制表符=的键"));
        Assert.Equal(0, again.GetInt("音乐"));
        Assert.False(again.HasKey("音效"));
        Assert.Equal(1f, again.GetFloat("音效", 1f));
    }

    [Fact]
    public void A_damaged_preference_file_gives_defaults_for_the_damaged_lines_only()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        // A line holds a kind letter, a percent-encoded key and a value, split by tabs. The first
        // line is good; the others lack tabs, hold a bad integer and hold NaN. .NET parses NaN as
        // a valid float, so rejecting it takes a check beyond parsing.
        File.WriteAllText(path, "f\t%E9%9F%B3%E4%B9%90\t0.5\nno tabs here\ni\tx\tnot-a-number\nf\ty\tNaN\n");
        var p = new Preferences(path);
        Assert.Equal(0.5f, p.GetFloat("音乐"));
        Assert.False(p.HasKey("x"));
        Assert.False(p.HasKey("y"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("csv/../../x")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Resource_paths_cannot_leave_the_resources_folder(string path)
    {
        // Lies one level above the store's root, where the "../secret" case points.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "x");
        var store = new ResourceStore(Path.Combine(_dir, "res"), new SilentAudio());
        Directory.CreateDirectory(store.Root);
        // A refused path gives null, the same answer as a missing resource, and not an exception.
        Assert.Null(store.Load<TextAsset>(path));
    }

    [Fact]
    public void Resources_are_found_by_kind_loaded_once_and_asynchronously()
    {
        var root = Path.Combine(_dir, "res");
        Directory.CreateDirectory(Path.Combine(root, "csv"));
        File.WriteAllText(Path.Combine(root, "csv", "表.csv"), "a,b");
        File.WriteAllText(Path.Combine(root, "面板.ui.xml"), "<Widget name=\"面板\"/>");
        var store = new ResourceStore(root, new SilentAudio());

        Assert.Equal("a,b", store.Load<TextAsset>("csv/表")!.Text);
        Assert.Same(store.Load<TextAsset>("csv/表"), store.Load<TextAsset>("csv/表"));
        Assert.Equal("面板", store.Load<Template>("面板")!.RootName);
        // A file with this path exists but as a csv, so the requested type must decide which file
        // is looked for.
        Assert.Null(store.Load<Template>("csv/表"));
        // Five loads so far, but one count per file actually read: repeats come from the cache and
        // the failed lookup adds nothing.
        Assert.Equal(2, store.FileLoads);

        var request = store.LoadAsync<Template>("面板");
        // Waits up to five seconds for the request. The asset was loaded before, so the request
        // must hand back the same object and leave the count at 2.
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        Assert.Same(store.Load<Template>("面板"), request.Asset);
        Assert.Equal(2, store.FileLoads);
    }

    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    [InlineData("https://example.com/join?a=1&b=2", true)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        var seen = new List<Uri>();
        var links = new ExternalLinks(new Logger())
        {
            Opener = u =>
            {
                // Takes the place of the real opener, so no browser starts. The list shows that a
                // refused address never gets this far, beyond Open returning false.
                seen.Add(u);
                return true;
            },
        };
        Assert.Equal(opened, links.Open(address));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void The_log_the_random_draws_and_the_services_are_those_of_the_current_engine()
    {
        // Both engines get the same seed, so their sources yield the same sequence. The comparison
        // of draws below depends on this.
        var a = new Platform.Engine(new EngineOptions { DataDirectory = Path.GetTempPath(), ResourceRoot = Path.GetTempPath(), Random = new SystemRandomSource(5) });
        var b = new Platform.Engine(new EngineOptions { DataDirectory = Path.GetTempPath(), ResourceRoot = Path.GetTempPath(), Random = new SystemRandomSource(5) });
        var linesA = new List<string>();
        var linesB = new List<string>();
        a.Log.Written += linesA.Add;
        b.Log.Written += linesB.Add;
        b.Services.Set(new List<int> { 2 });

        // The static Log and GameRandom calls that follow name no engine; this assignment decides
        // which one they reach.
        Platform.Engine.Current = a;
        Log.Info("给甲");
        int firstOfA = GameRandom.Range(0, 1_000_000);
        // Engine b already holds a list of this type, so null shows that services are kept per
        // engine.
        Assert.Null(a.Services.Get<List<int>>());
        a.Services.Set(new List<int> { 1 });
        Platform.Engine.Current = b;
        Log.Warn("给乙");
        // The other engine's draw did not advance this one's source.
        Assert.Equal(firstOfA, GameRandom.Range(0, 1_000_000));
        Assert.Equal(2, Assert.Single(b.Services.Get<List<int>>()!));

        Assert.Equal(new[] { "INFO 给甲" }, linesA);
        Assert.Equal(new[] { "WARN 给乙" }, linesB);
        Assert.Equal(1, Assert.Single(a.Services.Get<List<int>>()!));
        b.Leave();
        Assert.Null(Platform.Engine.CurrentOrNull);
        Log.Info("没有引擎时这一行哪里也不去");
        // Still one line: with no current engine, logging neither throws nor falls back to the
        // engine used earlier.
        Assert.Single(linesA);
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_stay_within_both_ends()
    {
        var src = new SystemRandomSource(1);
        // With 2000 draws over three values, the set must be exactly 0, 1 and 2: a 3 would break
        // the upper bound, a gap would show a value that is never drawn. The fixed seed makes the
        // outcome repeatable.
        var ints = Enumerable.Range(0, 2000).Select(_ => src.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(5, src.Range(5, 5));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => src.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
    }

    [Fact]
    public void A_scripted_source_hands_out_queued_draws_then_fails_without_a_fallback()
    {
        // One float and one integer are queued, so the second float draw below finds nothing and
        // must throw instead of inventing a value.
        var s = new ScriptedRandomSource().Floats(0.95f).Ints(4);
        Assert.Equal(0.95f, s.Range(0f, 1f));
        Assert.Equal(4, s.Range(0, 10));
        Assert.Throws<InvalidOperationException>(() => s.Range(0f, 1f));
    }

    [Fact]
    public void Silent_voices_play_for_the_length_of_their_clip()
    {
        var root = Path.Combine(_dir, "res");
        Directory.CreateDirectory(root);
        WriteWav(Path.Combine(root, "叮.wav"), seconds: 0.5f);
        using var host = new GameHost(root, Path.Combine(_dir, "data"));
        var clip = host.Engine.Resources.Load<IAudioClip>("叮")!;
        Assert.Equal(0.5f, clip.Length, 3);
        var player = new Widget(host.Engine, "播放器").AddComponent<AudioPlayer>();
        player.Clip = clip;
        player.Play();
        // After 0.3 seconds the 0.5 second clip is still playing; after 0.6 it has ended. The host
        // advances the time, so the test does not wait for a real clock.
        host.RunSeconds(0.3, 0.1f);
        Assert.True(player.IsPlaying);
        host.RunSeconds(0.3, 0.1f);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Writes a silent mono 16-bit PCM file at 8000 samples a second. Half a second gives 4000
    /// samples and 8000 data bytes, and the RIFF size field is then 8036: the data plus the 36
    /// header bytes that follow that field.
    /// </summary>
    private static void WriteWav(string path, float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        // The casts to short matter, because BinaryWriter would write an int as four bytes and
        // shift every later field. The byte rate is twice the sample rate, as each sample takes
        // two bytes.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
    }
}
