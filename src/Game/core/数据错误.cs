namespace Game;

/// <summary>
/// A fault in a shipped data table. The message names the table, the line as an editor shows it (1-based),
/// the column and the text of the offending cell, so that the row can be found and fixed at once.
/// Loading stops at the first such fault.
/// </summary>
public sealed class 数据错误 : Exception
{
    public 数据错误(string 表名, int 行号, string 列名, string 单元格, string 原因, Exception? inner = null)
        : base(行号 > 0
            ? $"表 \"{表名}\" 第 {行号} 行，列 \"{列名}\"，单元格 \"{单元格}\"：{原因}"
            : $"表 \"{表名}\"，列 \"{列名}\"，值 \"{单元格}\"：{原因}", inner)
    {
        this.表名 = 表名;
        this.行号 = 行号;
        this.列名 = 列名;
        this.单元格 = 单元格;
        this.原因 = 原因;
    }

    public string 表名 { get; }

    /// <summary>1-based line number: the header is line 1, the first data row line 2; 0 for a fault of the table as a whole.</summary>
    public int 行号 { get; }

    public string 列名 { get; }

    public string 单元格 { get; }

    public string 原因 { get; }
}
