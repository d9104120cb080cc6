/*
 * Checks how Platform's layout templates treat faulty XML, and where each fault comes to light.
 * Bad attribute values and document types must fail in Template.Parse, script parameters only when
 * an engine instantiates the parsed template, and a missing picture merely logs a warning on load.
 * The theories draw rows from static tables that pair a layout with a fragment of the expected
 * message, and most pass a single element through Layout so that its line number is known. Only
 * the picture test touches the disk, in a temporary folder of its own.
 */
using Platform;

namespace Platform.Tests.Engine;

/// <summary>Layouts broken one way each: refused with the file, the line and the fault, or (a missing picture) warned about once.</summary>
public class BrokenLayoutTests
{
    private static string Layout(string inner) => "<Widget name=\"根\">\n  " + inner + "\n</Widget>";

    /// <summary>
    /// The message fragment shows that the intended check refused the row, not some other fault. A
    /// negative size is judged per axis: stretchTop with "10,-4" is refused for its height, while
    /// "-40,30" is accepted by the test of edge values below.
    /// </summary>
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
        { """<Text text="&外部;"/>""", "没有定义的实体" },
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

    /// <summary>
    /// There is no assertion because an exception from Parse is what fails the test. Negative sizes
    /// pass here only on axes the anchor stretches: both for stretch, the width alone for
    /// stretchTop.
    /// </summary>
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
        // The file name is the name given to Load plus ".ui.xml", and the warning is expected to
        // quote that name without the extension.
        File.WriteAllText(Path.Combine(root, "面板.ui.xml"), Layout("""<Image picture="没有的图"/>"""));
        var warnings = new List<string>();
        var log = new Logger();
        // Only entries starting with WARN are collected, so other log entries cannot upset the
        // count of one.
        log.Written += line => { if (line.StartsWith("WARN")) warnings.Add(line); };
        try
        {
            var store = new ResourceStore(root, new SilentAudio(), log);
            Assert.NotNull(store.Load<Template>("面板"));
            // The second load is the point of the test: it must still return a template, yet add
            // no second warning.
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

    public static TheoryData<string, int, string> WithDocumentTypes => new()
    {
        // the whole layout, the line named, a part of the message
        { "<!DOCTYPE Widget [<!ENTITY 秘密 SYSTEM \"file:///etc/passwd\">]>\n<Widget name=\"&秘密;\"/>", 1, "<!DOCTYPE>" },
        { "<?xml version=\"1.0\"?>\n<!DOCTYPE Widget SYSTEM \"https://example.com/布局.dtd\">\n<Widget/>", 2, "<!DOCTYPE>" },
        { "<!DOCTYPE Widget [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]>\n<Widget name=\"&b;\"/>", 1, "<!DOCTYPE>" },
    };

    [Theory]
    [MemberData(nameof(WithDocumentTypes))]
    public void A_document_type_and_the_entities_it_could_bring_in_are_refused_naming_the_line(string xml, int line, string part)
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(xml, "坏布局"));
        Assert.Contains("布局 \"坏布局\"", ex.Message);
        Assert.Contains($"第 {line} 行", ex.Message);
        Assert.Contains(part, ex.Message);
    }

    /// <summary>A script that reads one parameter from its layout.</summary>
    private sealed class Arrow : Behaviour
    {
        private static readonly string[] Names = ["方向"];

        /// <summary>
        /// The names listed here decide which attributes the script element may carry; the refusal
        /// message also quotes them.
        /// </summary>
        public override IReadOnlyCollection<string> LayoutParameters => Names;
    }

    private sealed class Plain : Behaviour
    {
    }

    /// <summary>
    /// Leaving out a declared parameter is accepted, as the second row shows; only undeclared names
    /// are refused.
    /// </summary>
    public static TheoryData<string, string?> ScriptParameters => new()
    {
        // the script element, a part of the message, or null when it is taken
        { """<Script type="箭头" 方向="-1"/>""", null },
        { """<Script type="箭头"/>""", null },
        { """<Script type="箭头" 方像="-1"/>""", "脚本 \"箭头\" 没有参数 \"方像\"（它的参数: 方向）" },
        { """<Script type="箭头" 方向="1" 速度="2"/>""", "没有参数 \"速度\"" },
        { """<Script type="普通"/>""", null },
        { """<Script type="普通" 方向="1"/>""", "脚本 \"普通\" 不接受参数" },
    };

    [Theory]
    [MemberData(nameof(ScriptParameters))]
    public void A_parameter_its_script_does_not_read_is_refused_naming_the_file_and_the_line(string line, string? part)
    {
        var e = TestScene.NewEngine(ScriptRegistry.Empty.With<Arrow>("箭头").With<Plain>("普通"));
        // Parsing happens outside Assert.Throws, so it must succeed even for the refused rows.
        var template = Template.Parse(Layout(line), "坏布局");
        if (part == null)
        {
            var script = e.Instantiate(template).GetComponent<Behaviour>()!;
            // An omitted parameter must be absent or null, not an empty string: the first row
            // expects "-1", the other accepted rows null.
            Assert.Equal(line.Contains("方向") ? "-1" : null, script.Parameters.GetValueOrDefault("方向"));
            return;
        }
        var ex = Assert.Throws<TemplateException>(() => e.Instantiate(template));
        // The error arises at instantiation but must still name the line from the parsed text.
        Assert.Contains("布局 \"坏布局\" 第 2 行", ex.Message);
        Assert.Contains(part, ex.Message);
    }
}
