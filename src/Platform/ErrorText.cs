using System.Xml;

namespace Platform;

/// <summary>
/// Says in Chinese what went wrong, for the player: the system's own messages (file access, the XML parser)
/// are in English and are kept for the log only. Messages the program wrote itself pass through as they are.
/// </summary>
public static class ErrorText
{
    // HRESULTs on Windows; on Linux and macOS an IOException carries the raw errno instead.
    private const int FileExists = unchecked((int)0x80070050), AlreadyExists = unchecked((int)0x800700B7);
    private const int DiskFull = unchecked((int)0x80070070), HandleDiskFull = unchecked((int)0x80070027);
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
    private const int WriteProtect = unchecked((int)0x80070013), NotADirectory = unchecked((int)0x8007010B);
    private const int ErrnoExists = 17, ErrnoNotDirectory = 20, ErrnoIsDirectory = 21, ErrnoNoSpace = 28, ErrnoReadOnly = 30, ErrnoQuota = 122;

    /// <summary>
    /// The fault in Chinese. <paramref name="path"/> is the file or folder the failed operation was on; it is
    /// named in the text (the exception's own file name is used when none is given).
    /// </summary>
    public static string Describe(Exception ex, string? path = null)
    {
        if (ex is AggregateException { InnerExceptions.Count: 1 } one) ex = one.InnerExceptions[0];
        path ??= (ex as FileNotFoundException)?.FileName;
        string quoted = string.IsNullOrEmpty(path) ? "" : $" \"{path}\"";
        switch (ex)
        {
            case UnauthorizedAccessException:
                return $"没有权限访问{quoted}";
            case FileNotFoundException:
                return $"找不到文件{quoted}";
            case DirectoryNotFoundException:
                return $"找不到文件夹{quoted}";
            case PathTooLongException:
                return $"路径太长{quoted}";
            case XmlException x:
                return x.LineNumber > 0 ? $"第 {x.LineNumber} 行第 {x.LinePosition} 列不是有效的 XML ({XmlFault(x)})" : $"不是有效的 XML ({XmlFault(x)})";
            case IOException io:
                return io.HResult switch
                {
                    FileExists or AlreadyExists or ErrnoExists => $"已有同名的文件或文件夹{quoted}",
                    DiskFull or HandleDiskFull or ErrnoNoSpace or ErrnoQuota => $"磁盘空间不足，无法写入{quoted}",
                    WriteProtect or ErrnoReadOnly => $"磁盘是只读的，无法写入{quoted}",
                    NotADirectory or ErrnoNotDirectory => $"路径中有一段不是文件夹{quoted}",
                    ErrnoIsDirectory => $"这是一个文件夹，不是文件{quoted}",
                    SharingViolation or LockViolation => $"文件正被别的程序占用{quoted}",
                    _ => $"无法读写{quoted}",
                };
        }
        if (ContainsChinese(ex.Message)) return ex.Message;
        return $"意外的错误 ({ex.GetType().Name})";
    }

    /// <summary>The kind of XML fault, from the parser's (English) message; the message itself goes to the log.</summary>
    private static string XmlFault(XmlException x)
    {
        string m = x.Message;
        if (m.Contains("DTD", StringComparison.Ordinal)) return "不能有文档类型声明（<!DOCTYPE>），也就不能定义实体";
        if (m.Contains("undeclared entity", StringComparison.Ordinal)) return "引用了没有定义的实体（只能用 &lt; &gt; &amp; &quot; &apos;）";
        if (m.Contains("Unexpected end of file", StringComparison.Ordinal)) return "文件在元素结束之前就结束了，可能少了结束标签";
        if (m.Contains("does not match the end tag", StringComparison.Ordinal)) return "开始标签和结束标签不配对";
        if (m.Contains("Root element is missing", StringComparison.Ordinal)) return "没有根元素";
        if (m.Contains("multiple root elements", StringComparison.Ordinal)) return "有不止一个根元素";
        if (m.Contains("Data at the root level is invalid", StringComparison.Ordinal)) return "根元素外有多余的内容";
        if (m.Contains("is an unexpected token", StringComparison.Ordinal)) return "这里出现了不该有的字符";
        if (m.Contains("attribute", StringComparison.OrdinalIgnoreCase)) return "属性写法有误";
        if (m.Contains("invalid character", StringComparison.OrdinalIgnoreCase)) return "含有无效字符";
        return "格式错误";
    }

    private static bool ContainsChinese(string s)
    {
        foreach (char c in s)
            if (c is >= '\u4E00' and <= '\u9FFF' or >= '\u3000' and <= '\u303F' or >= '\uFF00' and <= '\uFFEF') return true;
        return false;
    }
}
