using Platform;

namespace Platform.Tests.Engine;

/// <summary>Layouts broken one way each: refused with the file, the line and the fault, or (a missing picture) warned about once.</summary>
public class BrokenLayoutTests
{
    private static string Layout(string inner) => "<Widget name=\"根\">\n  " + inner + "\n</Widget>";

    public static TheoryData<string, string> Broken => new()
    {
        // the second line of the layout, a part of the message
        { """<Widget size="NaN,10"/>""", "size" },
        { """<Widget size="-5,10"/>""", "不能为负" },
        { """<Widget anchor="stretchTop" size="10,-4"/>""", "不能为负" },
        { """<Widget pos="Infinity,0"/>""", "有限" },
        { """<Widget scale="NaN,1"/>""", "有限" },
        { """<Widget insets="1,2,NaN,4"/>""", "有限" },
        { """<Text fontSize="0"/>""", "fontSize" },
        { """<Text fontSize="-12"/>""", "fontSize" },
        { """<Text fontSize="NaN"/>""", "fontSize" },
        { """<Text lineSpacing="0"/>""", "lineSpacing" },
        { """<BoxHitArea size="-1,4"/>""", "不能为负" },
        { """<Image fill="1.5"/>""", "fill" },
        { """<Image fill="NaN"/>""", "fill" },
        { """<OpacityGroup alpha="-0.1"/>""", "alpha" },
        { """<Animator><State name="开" duration="-1"/></Animator>""", "duration" },
        { """<Animator><State name="开" fadeTo="2"/></Animator>""", "fadeTo" },
        { """<Image picture="../../etc/passwd"/>""", "相对路径" },
        { """<Image picture="/etc/passwd"/>""", "相对路径" },
        { """<Image picture="示例\盾牌"/>""", "相对路径" },
        { """<Image picture="示例/./盾牌"/>""", "相对路径" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_layout_is_refused_naming_the_file_and_the_line(string line, string part)
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(Layout(line), "坏布局"));
        Assert.Contains("布局 \"坏布局\"", ex.Message);
        Assert.Contains("第 2 行", ex.Message);
        Assert.Contains(part, ex.Message);
    }

    [Theory]
    [InlineData("""<Widget anchor="stretch" size="-20,-20"/>""")]
    [InlineData("""<Widget anchor="stretchTop" size="-40,30"/>""")]
    [InlineData("""<Image fill="0" picture="示例/盾牌"/>""")]
    [InlineData("""<Text fontSize="0.5" lineSpacing="0.1"/>""")]
    public void Sound_values_at_the_edges_are_taken(string line) => Template.Parse(Layout(line), "好布局");

    [Fact]
    public void A_missing_picture_gives_one_warning_naming_the_layout_and_the_line()
    {
        var root = Path.Combine(Path.GetTempPath(), "renzu-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "面板.ui.xml"), Layout("""<Image picture="没有的图"/>"""));
        var warnings = new List<string>();
        var log = new Logger();
        log.Written += line => { if (line.StartsWith("WARN")) warnings.Add(line); };
        try
        {
            var store = new ResourceStore(root, new SilentAudio(), log);
            Assert.NotNull(store.Load<Template>("面板"));
            Assert.NotNull(store.Load<Template>("面板"));
        }
        finally
        {
            Directory.Delete(root, true);
        }

        var warning = Assert.Single(warnings);
        Assert.Contains("布局 \"面板\" 第 2 行", warning);
        Assert.Contains("没有的图", warning);
    }
}
