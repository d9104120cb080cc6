// Synthesises the game's sound effects and its two looping tunes into 16-bit mono WAV files under
// resources/音效 and resources/音乐. Everything is computed from fixed notes and a fixed noise seed, so a
// run gives the same bytes every time. Run from the repository root with the SDK alone:
//
//     dotnet run tools/生成音效.cs
//
// An optional argument names another output folder (the resources folder by default).

using System.Text;

string root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "resources");
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"找不到资源文件夹 {root}；请在仓库根目录运行，或把输出文件夹作为参数给出");
    return 1;
}

const int EffectRate = 22050;
const int MusicRate = 16000;

var effects = new (string Name, Func<float[]> Make)[]
{
    ("按钮", 按钮),
    ("购买", 购买),
    ("拒绝", 拒绝),
    ("射击", 射击),
    ("击杀", 击杀),
    ("金币", 金币),
    ("胜利", 胜利),
    ("失败", 失败),
};
long total = 0;
foreach (var (name, make) in effects) total += Write(Path.Combine(root, "音效", name + ".wav"), FadeEnd(make(), EffectRate), EffectRate);
total += Write(Path.Combine(root, "音乐", "地图.wav"), 地图音乐(), MusicRate);
total += Write(Path.Combine(root, "音乐", "战斗.wav"), 战斗音乐(), MusicRate);
Console.WriteLine($"共 {total / 1024} KB");
return 0;

// ------------------------------------------------------------------ effects

// A short soft tick: a falling sine with a very fast decay.
static float[] 按钮()
{
    var b = new float[(int)(0.07 * EffectRate)];
    for (int i = 0; i < b.Length; i++)
    {
        double t = i / (double)EffectRate;
        double f = 1500 - 700 * t / 0.07;
        b[i] = (float)(Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 70) * Attack(t, 0.002));
    }
    return Normalise(b, 0.55);
}

// Two bright bell notes, rising: the sound of a purchase.
static float[] 购买()
{
    var b = new float[(int)(0.45 * EffectRate)];
    Bell(b, EffectRate, 0.00, Note("E6"), 0.35, 0.6);
    Bell(b, EffectRate, 0.08, Note("B6"), 0.37, 0.7);
    return Normalise(b, 0.7);
}

// Two low buzzing notes, falling: something was refused.
static float[] 拒绝()
{
    var b = new float[(int)(0.32 * EffectRate)];
    for (int n = 0; n < 2; n++)
    {
        double start = n * 0.13, f = n == 0 ? 220 : 165;
        for (int i = (int)(start * EffectRate); i < b.Length; i++)
        {
            double t = i / (double)EffectRate - start;
            if (t > 0.17) break;
            double s = 0;
            for (int h = 1; h <= 7; h += 2) s += Math.Sin(2 * Math.PI * f * h * t) / h;
            b[i] += (float)(s * Attack(t, 0.004) * Release(t, 0.17, 0.04));
        }
    }
    return Normalise(b, 0.5);
}

// A quick bow twang: a falling tone over a puff of noise.
static float[] 射击()
{
    var noise = new Noise(11);
    var b = new float[(int)(0.14 * EffectRate)];
    double phase = 0;
    for (int i = 0; i < b.Length; i++)
    {
        double t = i / (double)EffectRate;
        double f = 900 * Math.Exp(-t * 18) + 220;
        phase += 2 * Math.PI * f / EffectRate;
        double tone = Math.Sin(phase) * Math.Exp(-t * 30);
        double puff = noise.Next() * Math.Exp(-t * 60) * 0.35;
        b[i] = (float)((tone + puff) * Attack(t, 0.001));
    }
    return Normalise(b, 0.45);
}

// A dull thump with a falling rush of noise: an enemy falls.
static float[] 击杀()
{
    var noise = new Noise(23);
    var b = new float[(int)(0.38 * EffectRate)];
    double phase = 0, low = 0;
    for (int i = 0; i < b.Length; i++)
    {
        double t = i / (double)EffectRate;
        double f = 140 * Math.Exp(-t * 9) + 45;
        phase += 2 * Math.PI * f / EffectRate;
        double thump = Math.Sin(phase) * Math.Exp(-t * 11);
        // A one-pole low-pass closing over time turns white noise into a falling rush.
        double k = 0.35 * Math.Exp(-t * 6) + 0.02;
        low += k * (noise.Next() - low);
        b[i] = (float)((thump + low * 1.6 * Math.Exp(-t * 7)) * Attack(t, 0.002));
    }
    return Normalise(b, 0.65);
}

// The classic coin: a short high note leaping up a fourth.
static float[] 金币()
{
    var b = new float[(int)(0.3 * EffectRate)];
    Square(b, EffectRate, 0.00, Note("B5"), 0.07, 0.5, 0);
    Square(b, EffectRate, 0.07, Note("E6"), 0.23, 0.5, 9);
    return Normalise(b, 0.45);
}

// A rising pentatonic fanfare that lands on a bright chord.
static float[] 胜利()
{
    var b = new float[(int)(1.9 * EffectRate)];
    string[] run = { "C5", "D5", "E5", "G5", "A5" };
    for (int n = 0; n < run.Length; n++) Pluck(b, EffectRate, n * 0.11, Note(run[n]), 0.5, 0.55, 1.0);
    foreach (var (note, amp) in new[] { ("C5", 0.45), ("E5", 0.4), ("G5", 0.4), ("C6", 0.55) })
        Pluck(b, EffectRate, 0.58, Note(note), 1.3, amp, 0.55);
    Bell(b, EffectRate, 0.58, Note("C7"), 1.0, 0.12);
    return Normalise(b, 0.75);
}

// A slow fall down the minor pentatonic, ending low and dark.
static float[] 失败()
{
    var b = new float[(int)(2.0 * EffectRate)];
    var run = new[] { ("E5", 0.0), ("D5", 0.28), ("C5", 0.56), ("A4", 0.84) };
    foreach (var (note, at) in run) Pluck(b, EffectRate, at, Note(note), 0.6, 0.5, 0.8);
    foreach (var note in new[] { "A3", "E4", "A4" }) Pluck(b, EffectRate, 1.12, Note(note), 0.85, 0.4, 0.6);
    return Normalise(b, 0.7);
}

// ------------------------------------------------------------------ music

// The map page: a calm plucked tune in C major pentatonic over a soft bass, 8 bars at 100 beats a minute.
static float[] 地图音乐()
{
    const double bpm = 100;
    double beat = 60 / bpm;
    int beats = 32;
    var song = new Song(MusicRate, beats * beat);
    string[][] melody =
    {
        new[] { "E5 1", "G5 .5", "A5 .5", "G5 1", "E5 1" },
        new[] { "D5 1", "E5 .5", "D5 .5", "C5 2" },
        new[] { "A4 1", "C5 .5", "D5 .5", "E5 1", "G5 1" },
        new[] { "E5 1.5", "D5 .5", "D5 2" },
        new[] { "E5 1", "G5 .5", "A5 .5", "C6 1", "A5 1" },
        new[] { "G5 1", "A5 .5", "G5 .5", "E5 2" },
        new[] { "D5 1", "E5 .5", "G5 .5", "E5 1", "D5 .5", "C5 .5" },
        new[] { "C5 3", "- 1" },
    };
    double at = 0;
    foreach (var bar in melody)
        foreach (var cell in bar)
        {
            var (note, len) = Cell(cell);
            if (note != null) song.Add(at * beat, (b, rate, start) => Pluck(b, rate, start, Note(note), len * beat + 0.9, 0.5, 0.9));
            at += len;
        }
    // Bass and a quiet harmony note: root on the first beat, fifth on the third.
    string[] roots = { "C3", "G2", "A2", "G2", "C3", "A2", "G2", "C3" };
    string[] fifths = { "G3", "D3", "E3", "D3", "G3", "E3", "D3", "G3" };
    string[] thirds = { "E4", "D4", "C4", "D4", "E4", "C4", "D4", "E4" };
    for (int bar = 0; bar < 8; bar++)
    {
        double s = bar * 4 * beat;
        string root = roots[bar], fifth = fifths[bar], third = thirds[bar];
        song.Add(s, (b, rate, start) => Bass(b, rate, start, Note(root), 2 * beat, 0.45));
        song.Add(s + 2 * beat, (b, rate, start) => Bass(b, rate, start, Note(fifth), 2 * beat, 0.32));
        song.Add(s, (b, rate, start) => Pad(b, rate, start, Note(third), 4 * beat, 0.08));
        // A light wooden knock on the second and fourth beats.
        song.Add(s + beat, (b, rate, start) => Knock(b, rate, start, 0.09));
        song.Add(s + 3 * beat, (b, rate, start) => Knock(b, rate, start, 0.07));
    }
    return Normalise(song.Render(), 0.6);
}

// The battle: a driving tune in A minor pentatonic with drums, 8 bars at 140 beats a minute.
static float[] 战斗音乐()
{
    const double bpm = 140;
    double beat = 60 / bpm;
    int beats = 32;
    var song = new Song(MusicRate, beats * beat);
    string[][] melody =
    {
        new[] { "A4 .5", "C5 .5", "D5 .5", "E5 .5", "E5 1", "D5 .5", "C5 .5" },
        new[] { "D5 1", "C5 .5", "A4 .5", "A4 2" },
        new[] { "C5 .5", "D5 .5", "E5 .5", "G5 .5", "G5 1", "E5 1" },
        new[] { "D5 1.5", "E5 .5", "D5 1", "- 1" },
        new[] { "A5 1", "G5 .5", "E5 .5", "G5 1", "E5 1" },
        new[] { "D5 .5", "E5 .5", "D5 .5", "C5 .5", "A4 2" },
        new[] { "C5 1", "D5 1", "E5 1", "G5 1" },
        new[] { "A5 1.5", "G5 .5", "A5 2" },
    };
    double at = 0;
    foreach (var bar in melody)
        foreach (var cell in bar)
        {
            var (note, len) = Cell(cell);
            if (note != null) song.Add(at * beat, (b, rate, start) => Lead(b, rate, start, Note(note), len * beat, 0.32));
            at += len;
        }
    string[] roots = { "A2", "A2", "C3", "G2", "A2", "A2", "D3", "E3" };
    var noise = new Noise(7);
    for (int bar = 0; bar < 8; bar++)
    {
        double s = bar * 4 * beat;
        string root = roots[bar];
        for (int e = 0; e < 8; e++)
        {
            double t0 = s + e * beat / 2;
            double amp = e % 2 == 0 ? 0.42 : 0.3;
            song.Add(t0, (b, rate, start) => Bass(b, rate, start, Note(root), beat / 2 * 0.9, amp));
            song.Add(t0, (b, rate, start) => Hat(b, rate, start, noise, e % 2 == 0 ? 0.06 : 0.04));
        }
        song.Add(s, (b, rate, start) => Kick(b, rate, start, 0.75));
        song.Add(s + 2 * beat, (b, rate, start) => Kick(b, rate, start, 0.7));
        if (bar % 2 == 1) song.Add(s + 2.5 * beat, (b, rate, start) => Kick(b, rate, start, 0.5));
        song.Add(s + beat, (b, rate, start) => Snare(b, rate, start, noise, 0.32));
        song.Add(s + 3 * beat, (b, rate, start) => Snare(b, rate, start, noise, 0.32));
    }
    return Normalise(song.Render(), 0.62);
}

// ------------------------------------------------------------------ instruments

// A plucked string: harmonics that die away, the higher ones sooner. brightness scales the upper harmonics.
static void Pluck(float[] b, int rate, double start, double f, double dur, double amp, double brightness)
{
    int from = (int)(start * rate), to = Math.Min(b.Length, from + (int)(dur * rate));
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double s = 0;
        for (int h = 1; h <= 6; h++)
        {
            double w = (h == 1 ? 1 : brightness * 0.6 / Math.Pow(h, 1.1));
            s += w * Math.Sin(2 * Math.PI * f * h * t) * Math.Exp(-t * (2.2 + 1.6 * h));
        }
        b[i] += (float)(amp * s * Attack(t, 0.004) * Release(t, dur, 0.05));
    }
}

// A bell: a few inharmonic partials with long, separate decays.
static void Bell(float[] b, int rate, double start, double f, double dur, double amp)
{
    double[] ratio = { 1, 2.0, 2.76, 5.4 };
    double[] weight = { 1, 0.5, 0.35, 0.15 };
    int from = (int)(start * rate), to = Math.Min(b.Length, from + (int)(dur * rate));
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double s = 0;
        for (int p = 0; p < ratio.Length; p++) s += weight[p] * Math.Sin(2 * Math.PI * f * ratio[p] * t) * Math.Exp(-t * (6 + 5 * p));
        b[i] += (float)(amp * s * Attack(t, 0.002) * Release(t, dur, 0.03));
    }
}

// A soft square wave (odd harmonics only), optionally with a quick vibrato.
static void Square(float[] b, int rate, double start, double f, double dur, double amp, double vibratoHz)
{
    int from = (int)(start * rate), to = Math.Min(b.Length, from + (int)(dur * rate));
    double phase = 0;
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double ff = f * (1 + 0.006 * Math.Sin(2 * Math.PI * vibratoHz * t));
        phase += 2 * Math.PI * ff / rate;
        double s = 0;
        for (int h = 1; h <= 9; h += 2) s += Math.Sin(phase * h) / h;
        b[i] += (float)(amp * s * Math.Exp(-t * 6) * Attack(t, 0.002) * Release(t, dur, 0.03));
    }
}

// The battle lead: a reedy tone (odd and a little even harmonics) that fades over the note.
static void Lead(float[] b, int rate, double start, double f, double dur, double amp)
{
    int from = (int)(start * rate), to = Math.Min(b.Length + (int)(0.2 * rate), from + (int)((dur + 0.12) * rate));
    double phase = 0;
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double ff = f * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 3));
        phase += 2 * Math.PI * ff / rate;
        double s = Math.Sin(phase) + 0.45 * Math.Sin(3 * phase) + 0.2 * Math.Sin(5 * phase) + 0.15 * Math.Sin(2 * phase);
        double env = Attack(t, 0.01) * (0.55 + 0.45 * Math.Exp(-t * 5)) * Release(t, dur + 0.12, 0.12);
        Add(b, i, amp * s * env);
    }
}

// A round bass note: a sine with a touch of its octave, dying away.
static void Bass(float[] b, int rate, double start, double f, double dur, double amp)
{
    int from = (int)(start * rate), to = from + (int)(dur * rate);
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double s = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t);
        Add(b, i, amp * s * Math.Exp(-t * 2.5) * Attack(t, 0.006) * Release(t, dur, 0.04));
    }
}

// A held, quiet tone that swells in and out.
static void Pad(float[] b, int rate, double start, double f, double dur, double amp)
{
    int from = (int)(start * rate), to = from + (int)(dur * rate);
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double s = Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(2 * Math.PI * f * 2.003 * t);
        double env = Math.Sin(Math.PI * Math.Min(1, t / dur));
        Add(b, i, amp * s * env);
    }
}

static void Knock(float[] b, int rate, double start, double amp)
{
    int from = (int)(start * rate), to = from + (int)(0.08 * rate);
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        Add(b, i, amp * Math.Sin(2 * Math.PI * 820 * t) * Math.Exp(-t * 60) + amp * 0.6 * Math.Sin(2 * Math.PI * 1230 * t) * Math.Exp(-t * 90));
    }
}

static void Kick(float[] b, int rate, double start, double amp)
{
    int from = (int)(start * rate), to = from + (int)(0.25 * rate);
    double phase = 0;
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        phase += 2 * Math.PI * (110 * Math.Exp(-t * 25) + 42) / rate;
        Add(b, i, amp * Math.Sin(phase) * Math.Exp(-t * 12) * Attack(t, 0.001));
    }
}

static void Snare(float[] b, int rate, double start, Noise noise, double amp)
{
    int from = (int)(start * rate), to = from + (int)(0.18 * rate);
    double last = 0;
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double n = noise.Next();
        double bright = n - 0.6 * last;
        last = n;
        Add(b, i, amp * (bright * Math.Exp(-t * 22) + 0.5 * Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t * 35)));
    }
}

static void Hat(float[] b, int rate, double start, Noise noise, double amp)
{
    int from = (int)(start * rate), to = from + (int)(0.05 * rate);
    double last = 0;
    for (int i = from; i < to; i++)
    {
        double t = (i - from) / (double)rate;
        double n = noise.Next();
        Add(b, i, amp * (n - last) * Math.Exp(-t * 70));
        last = n;
    }
}

// Adds to a sample of a loop: what passes the end comes round to its start, so the loop has no seam.
static void Add(float[] b, int i, double v) => b[i % b.Length] += (float)v;

// ------------------------------------------------------------------ helpers

static double Attack(double t, double len) => t >= len ? 1 : t / len;

static double Release(double t, double dur, double len) => t <= dur - len ? 1 : Math.Max(0, (dur - t) / len);

static (string? Note, double Beats) Cell(string cell)
{
    var parts = cell.Split(' ');
    double len = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    return (parts[0] == "-" ? null : parts[0], len);
}

// Equal-tempered frequency of a note name such as "A4" or "C#5" (A4 = 440 Hz).
static double Note(string name)
{
    int[] semis = { 9, 11, 0, 2, 4, 5, 7 };
    int n = semis[name[0] - 'A'];
    int i = 1;
    if (name[i] == '#') { n++; i++; }
    int octave = name[i] - '0';
    int midi = 12 * (octave + 1) + n;
    return 440 * Math.Pow(2, (midi - 69) / 12.0);
}

static float[] Normalise(float[] b, double peak)
{
    // A gentle saturation first, so loud moments round off instead of clipping.
    float max = 0;
    foreach (var v in b) max = Math.Max(max, Math.Abs(v));
    if (max == 0) return b;
    for (int i = 0; i < b.Length; i++) b[i] = (float)(Math.Tanh(b[i] / max * 1.2) / Math.Tanh(1.2) * peak);
    return b;
}

// The last few milliseconds of an effect fade to silence, so that it ends without a click.
static float[] FadeEnd(float[] b, int rate)
{
    int n = Math.Min(b.Length, rate / 200);
    for (int i = 0; i < n; i++) b[b.Length - 1 - i] *= i / (float)n;
    return b;
}

static long Write(string path, float[] samples, int rate)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
    using var w = new BinaryWriter(f, Encoding.ASCII);
    int dataBytes = samples.Length * 2;
    w.Write("RIFF"u8);
    w.Write(36 + dataBytes);
    w.Write("WAVE"u8);
    w.Write("fmt "u8);
    w.Write(16);
    w.Write((short)1);      // PCM
    w.Write((short)1);      // mono
    w.Write(rate);
    w.Write(rate * 2);      // bytes per second
    w.Write((short)2);      // bytes per frame
    w.Write((short)16);     // bits per sample
    w.Write("data"u8);
    w.Write(dataBytes);
    foreach (var s in samples) w.Write((short)Math.Clamp(Math.Round(s * short.MaxValue), short.MinValue, short.MaxValue));
    Console.WriteLine($"{Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}: {samples.Length / (double)rate:0.00} s, {(44 + dataBytes) / 1024} KB");
    return 44 + dataBytes;
}

/// <summary>A loop being built: notes are added at times and rendered into one buffer of the loop's length.</summary>
sealed class Song
{
    private readonly int _rate;
    private readonly float[] _buffer;
    private readonly List<(double At, Action<float[], int, double> Play)> _notes = new();

    public Song(int rate, double seconds)
    {
        _rate = rate;
        _buffer = new float[(int)Math.Round(seconds * rate)];
    }

    public void Add(double at, Action<float[], int, double> play) => _notes.Add((at, play));

    public float[] Render()
    {
        // Each note is rendered into a scratch buffer long enough for its tail, then wrapped into the loop.
        foreach (var (at, play) in _notes)
        {
            var scratch = new float[_buffer.Length * 2];
            play(scratch, _rate, at);
            for (int i = 0; i < scratch.Length; i++) _buffer[i % _buffer.Length] += scratch[i];
        }
        return _buffer;
    }
}

/// <summary>White noise from a fixed seed (xorshift), values in -1..1.</summary>
sealed class Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed * 2654435761u | 1;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}
