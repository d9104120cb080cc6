/*
 * Checks the texts that ErrorText.Describe and Template.Parse produce for failures. File faults
 * are provoked for real in a temporary folder or built by hand, then described together with a
 * path; layout faults come from parsing broken XML. Besides looking for the expected Chinese
 * words, the tests search for runs of Latin letters, which would show that a system message had
 * leaked through.
 */
using System.Xml;

namespace Platform.Tests.Services;

/// <summary>The system's English messages are said to the player in Chinese, with the path; the original stays with the exception.</summary>
public sealed class ErrorTextTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("renzu-errors-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the exception that the action really throws. The final throw lies outside the try,
    /// so an action that succeeds fails the test and is not caught here as a result.
    /// </summary>
    private static Exception Caught(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            return ex;
        }
        throw new InvalidOperationException("没有抛出异常");
    }

    /// <summary>
    /// The first string selects a branch of the switch in the test below; "other io" has no branch
    /// of its own and takes the default.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "folder over a file", "已有同名的文件或文件夹" },
        { "missing file", "找不到文件" },
        { "missing folder", "找不到文件夹" },
        { "denied", "没有权限访问" },
        { "disk full", "磁盘空间不足" },
        { "read-only", "磁盘是只读的" },
        { "other io", "无法读写" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void File_faults_are_said_in_Chinese_with_the_path(string fault, string said)
    {
        var path = Path.Combine(_dir, "截图");
        // 截图 does not exist in the new folder, so reading it reports a missing file, and reading
        // a.txt beneath it a missing folder. The number passed to IOException becomes its HResult.
        Exception ex = fault switch
        {
            "folder over a file" => Caught(() =>
            {
                File.WriteAllText(path, "");
                Directory.CreateDirectory(path);
            }),
            "missing file" => Caught(() => File.ReadAllText(path)),
            "missing folder" => Caught(() => File.ReadAllText(Path.Combine(path, "a.txt"))),
            // The tests may run as root, for whom permissions do not apply: these are made as the system makes them.
            "denied" => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            "disk full" => new IOException("No space left on device : '" + path + "'", 28),
            "read-only" => new IOException("Read-only file system : '" + path + "'", 30),
            _ => new IOException("Something odd happened", 5),
        };
        var text = ErrorText.Describe(ex, path);
        Assert.StartsWith(said, text);
        Assert.EndsWith($"\"{path}\"", text);
        // The temporary folder's own path contains Latin letters, so it is removed before the
        // search.
        Assert.DoesNotMatch("[A-Za-z]{4,}", text.Replace(_dir, ""));
    }

    [Fact]
    public void A_layout_that_is_not_XML_is_reported_with_its_path_and_line_and_keeps_the_parsers_message_inside()
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("<Widget name=\"a\">\n  <Widget>\n</Widget>\n", "战斗面板"));
        Assert.StartsWith("布局 \"战斗面板\" 第 4 行", ex.Message);
        Assert.Contains("不是有效的 XML", ex.Message);
        Assert.DoesNotContain("Unexpected", ex.Message);
        var inner = Assert.IsType<XmlException>(ex.InnerException);
        Assert.Contains("Unexpected end of file", inner.Message);
        Assert.Contains("Unexpected end of file", ex.ToString());
    }

    [Theory]
    [InlineData("<Widget><Text></Widget>", "不配对")]
    [InlineData("", "没有根元素")]
    [InlineData("<Widget/><Widget/>", "不止一个根元素")]
    [InlineData("<Widget a=1/>", "第 1 行")]
    public void XML_faults_are_named(string xml, string said)
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(xml, "某布局"));
        Assert.Contains(said, ex.Message);
        // Four-letter names such as Text are let past; longer runs count as parser wording.
        Assert.DoesNotMatch("[A-Za-z]{5,}", ex.Message.Replace("XML", ""));
    }

    [Fact]
    public void The_programs_own_Chinese_messages_pass_through_and_anything_else_is_named_by_its_kind()
    {
        Assert.Equal("找不到资源 \"战斗面板\" (Template)", ErrorText.Describe(new ResourceNotFoundException("战斗面板", typeof(Template))));
        // AggregateException has an English message of its own, so the expected text has to come
        // from the exception inside it.
        Assert.Equal("表 \"兵种\" 第 3 行出错", ErrorText.Describe(new AggregateException(new FormatException("表 \"兵种\" 第 3 行出错"))));
        Assert.Equal("意外的错误 (InvalidOperationException)", ErrorText.Describe(new InvalidOperationException("Sequence contains no elements")));
    }
}
