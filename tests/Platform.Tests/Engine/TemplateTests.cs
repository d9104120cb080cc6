/*
 * Exercises the path from layout text to live widgets: Template.Parse reads XML,
 * Engine.Instantiate builds a widget tree from it, and the assertions read the tree back through
 * FindDescendant, FindChild and GetComponent. The same tests pin the wording of layout errors and
 * the separation between copies. A second class checks the two text parsers that attribute values
 * depend on, colour markup and HTML colours, without needing an engine.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class TemplateTests
{
    [Fact]
    public void A_layout_builds_its_tree_with_components_and_values()
    {
        var e = TestScene.NewEngine();
        var t = Template.Parse("""
            <Layout>
              <Widget name="面板" anchor="stretch">
                <OpacityGroup alpha="0.5" blocksHits="false"/>
                <Widget name="条" anchor="bottomLeft" pivot="0,0" pos="10,20" size="300,40" tag="格子" layer="玩家单位">
                  <Image color="#FF0000" fill="0.5"/>
                  <Button interactable="false"/>
                  <BoxHitArea size="40,22"/>
                </Widget>
                <Widget name="字" insets="10,20,30,40" active="false">
                  <Text fontSize="48" color="#00FF00" align="left" valign="top" text="第&lt;color=#FFCC00&gt;1&lt;/color&gt;天"/>
                </Widget>
              </Widget>
            </Layout>
            """);
        // The returned root is the panel widget itself, not a wrapper for the Layout element: its
        // OpacityGroup is read straight from root below.
        var root = e.Instantiate(t);
        var bar = root.FindDescendant("条")!;
        Assert.Equal(new Rect(10, 20, 300, 40), bar.WorldRect);
        Assert.Equal(("格子", "玩家单位"), (bar.Tag, bar.Layer));
        Assert.Equal(0.5f, bar.GetComponent<Image>()!.FillAmount);
        Assert.False(bar.GetComponent<Button>()!.Interactable);
        Assert.Equal(new Vector2(40, 22), bar.GetComponent<BoxHitArea>()!.Size);
        Assert.Equal(0.5f, root.GetComponent<OpacityGroup>()!.Alpha);

        var text = root.FindDescendant("字")!;
        Assert.False(text.ActiveSelf);
        // The insets run top, bottom, left, right: 10,20,30,40 puts the corner at x 30, y 20, and
        // takes 30+40=70 from the 1080 width and 10+20=30 from the 2160 height.
        Assert.Equal(new Rect(30, 20, 1080 - 70, 2160 - 30), text.WorldRect);
        var label = text.GetComponent<Text>()!;
        // XML decoding turns the escaped brackets into colour markup, and PlainText then drops the
        // markup, leaving three characters.
        Assert.Equal("第1天", label.PlainText);
        Assert.Equal(HorizontalAlign.Left, label.HorizontalAlign);
    }

    [Theory]
    [InlineData("<Widget><Imag/></Widget>", "第 1 行: 未知元素 <Imag>")]
    [InlineData("<Widget>\n  <Image colour=\"#fff\"/></Widget>", "第 2 行: <Image> 没有属性 \"colour\"")]
    [InlineData("<Widget pos=\"1\"/>", "pos=\"1\" 应有 2 个数")]
    [InlineData("<Widget><Script type=\"不存在的脚本\"/></Widget>", "未注册的脚本组件: \"不存在的脚本\"")]
    [InlineData("<Widget><Text color=\"red\"/></Widget>", "color=\"red\" 不是颜色")]
    [InlineData("<Widget", "不是有效的 XML")]
    public void Layout_errors_name_the_file_the_line_and_the_fault(string xml, string expected)
    {
        var e = TestScene.NewEngine();
        // Parse and Instantiate share the lambda, so a fault may surface at either step as long as
        // it is a TemplateException carrying the name given to Parse.
        var ex = Assert.Throws<TemplateException>(() => e.Instantiate(Template.Parse(xml, "测试布局")));
        Assert.Contains("测试布局", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Each_copy_is_independent_of_the_template_and_of_other_copies()
    {
        var e = TestScene.NewEngine();
        var t = Template.Parse("""<Widget name="卡"><Widget name="名"><Text text="甲"/></Widget></Widget>""");
        var a = e.Instantiate(t);
        var b = e.Instantiate(t);
        a.FindChild("名")!.GetComponent<Text>()!.Value = "乙";
        Assert.Equal("甲", b.FindChild("名")!.GetComponent<Text>()!.Value);
        // The third copy is made after the first was edited, which shows that the edit did not
        // reach the template either.
        Assert.Equal("甲", e.Instantiate(t).FindChild("名")!.GetComponent<Text>()!.Value);
    }
}

public class TextMarkupTests
{
    /// <summary>
    /// Expected runs are written as text|colour, with nothing after the bar for an uncoloured run.
    /// A closing tag returns to the enclosing colour, while an unreadable or unmatched tag stays as
    /// literal text.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "平常", new[] { "平常|" } },
        { "<color=#FF0000>火球</color>", new[] { "火球|#FF0000" } },
        { "前<color=#00FF00>中</color>后", new[] { "前|", "中|#00FF00", "后|" } },
        { "<color=#F00>外<color=#0000FF>内</color>外</color>", new[] { "外|#FF0000", "内|#0000FF", "外|#FF0000" } },
        { "<color=bad>字</color>", new[] { "<color=bad>字</color>|" } },
        { "<color=#FF0000>未闭合", new[] { "未闭合|#FF0000" } },
        { "多余</color>", new[] { "多余</color>|" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_coloured_runs(string value, string[] expected)
    {
        var runs = Text.ParseMarkup(value).Select(r => r.Text + "|" + (r.Color?.ToHtml() ?? "")).ToArray();
        Assert.Equal(expected, runs);
    }

    /// <summary>
    /// Channels are hex pairs over 255, so 33, 66 and CC (51, 102, 204) give 0.2, 0.4 and 0.8.
    /// Three digits are shorthand, and a fourth pair is alpha, which is otherwise 1.
    /// </summary>
    [Theory]
    [InlineData("#FFF", 1f, 1f, 1f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("#3366CC", 0.2f, 0.4f, 0.8f, 1f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("FFF")]
    [InlineData("#GGG")]
    [InlineData("#12345")]
    public void Malformed_colours_are_refused(string text) => Assert.False(Color.TryParseHtml(text, out _));
}
