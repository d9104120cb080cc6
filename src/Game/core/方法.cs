using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Xml;
using Platform;
using Platform.Serialization;

namespace Game;

/// <summary>
/// Small stateless helpers used all over the game: arithmetic, random draws and probability tests,
/// range texts ("50-500"), text functions, deep copy, the table readers, screen clean-up and colours.
/// </summary>
public static partial class 方法
{
    // ------------------------------------------------------------------ arithmetic

    public static int 绝对值(int x) => Math.Abs(x);

    public static int 最大值(int a, int b) => a > b ? a : b;

    public static int 最小值(int a, int b) => a < b ? a : b;

    /// <summary>x to the power y, computed in single precision and truncated toward zero.</summary>
    public static int 求幂(int x, int y) => (int)MathF.Pow(x, y);

    /// <summary>0 for a negative x, else the single-precision square root widened to a double.</summary>
    public static double 平方根(int x) => x < 0 ? 0 : (double)MathF.Sqrt(x);

    public static int 向下取整(float x) => (int)MathF.Floor(x);

    public static int 向上取整(float x) => (int)MathF.Ceiling(x);

    public static int 取值范围(int 值, int 最小, int 最大) => 值 < 最小 ? 最小 : 值 > 最大 ? 最大 : 值;

    public static long 取值范围(long 值, long 最小, long 最大) => 值 < 最小 ? 最小 : 值 > 最大 ? 最大 : 值;

    public static float 取值范围(float 值, float 最小, float 最大) => 值 < 最小 ? 最小 : 值 > 最大 ? 最大 : 值;

    /// <summary>a + b, stopped at the ends of int instead of wrapping round (gold and loot never pass what a save can hold).</summary>
    public static int 饱和加(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // ------------------------------------------------------------------ random draws

    /// <summary>A float in [0, 1], both ends possible.</summary>
    public static float 随机数() => GameRandom.Range(0f, 1f);

    /// <summary>An integer in [min, max], both ends possible (the platform's integer draw excludes its upper bound).</summary>
    public static int 随机数(int min, int max) => GameRandom.Range(min, max + 1);

    /// <summary>An integer in [0, max], both ends possible.</summary>
    public static int 随机数(int max) => GameRandom.Range(0, max + 1);

    public static float 随机数(float min, float max) => GameRandom.Range(min, max);

    public static float 随机数(float max) => GameRandom.Range(0f, max);

    /// <summary>True when a float drawn in [min, max] is at most con.</summary>
    public static bool 判断(float con, float min, float max) => GameRandom.Range(min, max) <= con;

    /// <summary>True when a float drawn in [0, max] is at most con.</summary>
    public static bool 判断(float con, float max) => GameRandom.Range(0f, max) <= con;

    /// <summary>0, 1 or 2 with probabilities 0.9, 0.09 and 0.01.</summary>
    public static int 确定区间()
    {
        float r = 随机数();
        if (r <= 0.9f) return 0;
        if (r <= 0.99f) return 1;
        return 2;
    }

    /// <summary>An integer drawn from a range text such as "50-500", both ends possible.</summary>
    public static int 确定区间数值(string v)
    {
        var (a, b) = 返回区间(v);
        return 随机数(a, b);
    }

    /// <summary>The two bounds of a range text, low first. A text without "-" has no second bound.</summary>
    public static (int 最小值, int 最大值) 返回区间(string v)
    {
        string[] pieces = v.Split('-');
        return (解析整数(pieces[0]), 解析整数(pieces[1]));
    }

    private static int 解析整数(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ text

    /// <summary>Composite formatting ({0}, {1}, ...) with numbers in plain decimal, as in every message of the game.</summary>
    public static string 拼接(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static string 截取(string 原始字符串, int 起始索引, int 长度)
    {
        if (起始索引 < 0 || 起始索引 >= 原始字符串.Length)
            throw new ArgumentOutOfRangeException(nameof(起始索引), 起始索引, "起始索引超出字符串范围");
        if (长度 < 1 || 起始索引 + 长度 > 原始字符串.Length)
            throw new ArgumentOutOfRangeException(nameof(长度), 长度, "长度超出字符串范围");
        return 原始字符串.Substring(起始索引, 长度);
    }

    /// <summary>The pieces between the "-" signs, without empty ones.</summary>
    public static string[] 切割字符串(string 原始字符串) => 原始字符串.Split('-', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Joins the comma-split pieces of one table line back into cells: a cell in double quotes may hold
    /// commas. The quotes of a quoted cell are removed (there is no escaped quote).
    /// </summary>
    public static List<string> 切割数组(IReadOnlyList<string> vs)
    {
        var cells = new List<string>(vs.Count);
        bool open = false;
        string current = "";
        foreach (string piece in vs)
        {
            if (piece.Length == 0)
            {
                // Inside a quoted cell an empty piece was two commas in a row.
                if (open) current += ",";
                else cells.Add("");
                continue;
            }
            bool begins = piece[0] == '"';
            bool ends = piece[^1] == '"';
            if (begins && !ends)
            {
                current = 去引号(piece);
                open = true;
            }
            else if (ends)
            {
                if (open)
                {
                    cells.Add(current + "," + 去引号(piece));
                    open = false;
                }
                else
                {
                    cells.Add(去引号(piece));
                }
            }
            else if (open)
            {
                current += "," + 去引号(piece);
            }
            else
            {
                cells.Add(piece);
            }
        }
        // A quote that is never closed leaves its cell out; the row then lacks cells and the reader says so.
        return cells;
    }

    private static string 去引号(string s) => s.Replace("\"", "");

    // ------------------------------------------------------------------ objects and tables

    private static readonly ConcurrentDictionary<Type, bool> 可序列化缓存 = new();

    /// <summary>
    /// A copy of obj and of everything it references; objects shared inside the graph stay shared in the copy.
    /// Every class in the graph must be marked serializable, as for the save file.
    /// </summary>
    public static T 深拷贝<T>(T obj)
    {
        if (obj is null) return obj;
        var type = obj.GetType();
        if (!可序列化(type))
            throw new InvalidOperationException($"类型 {type.FullName} 或它引用的类型没有标记为可序列化，不能深拷贝");
        return GraphCopier.DeepCopy(obj);
    }

    /// <summary>Whether a type and the declared types of its fields, down the graph, are all marked serializable.</summary>
    // The serializable mark is what the save file's own object-graph writer goes by, so it is read here too.
#pragma warning disable SYSLIB0050
    private static bool 可序列化(Type root) =>
        可序列化缓存.GetOrAdd(root, static t =>
        {
            var seen = new HashSet<Type>();
            var todo = new Stack<Type>();
            todo.Push(t);
            while (todo.Count > 0)
            {
                var x = todo.Pop();
                if (x.IsArray)
                {
                    todo.Push(x.GetElementType()!);
                    continue;
                }
                if (!seen.Add(x) || x.IsPrimitive || x.IsEnum || x == typeof(string) || x.IsInterface || x.IsAbstract || x == typeof(object))
                    continue;
                if (x.IsGenericParameter) continue;
                if ((x.Attributes & TypeAttributes.Serializable) == 0) return false;
                if (x.Assembly == typeof(object).Assembly)
                {
                    // Framework types (lists, maps, date-times) are serializable; their elements are checked.
                    foreach (var a in x.GetGenericArguments()) todo.Push(a);
                    continue;
                }
                for (var b = x; b != null && b != typeof(object); b = b.BaseType)
                    foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if ((f.Attributes & FieldAttributes.NotSerialized) == 0) todo.Push(f.FieldType);
            }
            return true;
        });
#pragma warning restore SYSLIB0050

    /// <summary>
    /// Reads the table "csv/" + path straight from the platform's resources (no cache of its own) and hands
    /// the cell grid, the number of lines and the number of columns to a. Lines end at carriage returns;
    /// line 0 is the header. Each of these is a data error naming the table and the line: bytes that are not
    /// UTF-8, line ends of LF alone, a quote that does not open or close a cell, a line with fewer cells than
    /// the header, a surplus cell that holds something, a header naming one column twice.
    /// </summary>
    public static void 读取csv(string path, Action<string[,], int, int> a)
    {
        string resourcePath = 拼接("csv/{0}", path);
        var asset = Engine.Current.Resources.Load<TextAsset>(resourcePath)
            ?? throw new ResourceNotFoundException(resourcePath, typeof(TextAsset));
        string text = asset.Text;
        if (asset.InvalidUtf8Offset is long bad)
            throw new 数据错误(path, asset.InvalidUtf8Line, "", "", 拼接("不是有效的 UTF-8 文本（第 {0} 个字节）", bad + 1));
        text = text.Trim();
        if (text.Contains('\n') && !text.Contains('\r'))
            throw new 数据错误(path, 1, "", "", "行尾只有换行符 LF，表格的每一行要以回车 CR（或 CR LF）结束");
        string[] lines = text.Split('\r');
        int rows = lines.Length;
        int columns = lines[0].Split(',').Length;
        var grid = new string[rows, columns];
        string[] header = 切割数组(lines[0].Trim().Split(',')).ToArray();
        for (int j = 0; j < header.Length; j++)
            for (int k = 0; k < j; k++)
                if (header[k] == header[j])
                    throw new 数据错误(path, 1, header[j], header[j], 拼接("第 {0} 列和第 {1} 列同名", k + 1, j + 1));
        for (int i = 0; i < rows; i++)
        {
            string line = lines[i].Trim();
            string[] pieces = line.Split(',');
            if (检查引号(pieces) is { } stray)
                throw new 数据错误(path, i + 1, "", stray, "引号不成对：引号只能包住整个单元格");
            List<string> cells = 切割数组(pieces);
            if (cells.Count < columns)
            {
                string column = cells.Count < header.Length ? header[cells.Count] : 拼接("第{0}列", cells.Count + 1);
                throw new 数据错误(path, i + 1, column, line,
                    拼接("这一行只有 {0} 个单元格，表头有 {1} 列", cells.Count, columns));
            }
            for (int j = columns; j < cells.Count; j++)
            {
                // Empty cells after the last column (trailing commas) are harmless; anything else is a shifted row.
                if (cells[j].Length != 0)
                    throw new 数据错误(path, i + 1, 拼接("第{0}列", j + 1), cells[j], 拼接("这一行有 {0} 个单元格，多于表头的 {1} 列", cells.Count, columns));
            }
            for (int j = 0; j < columns; j++) grid[i, j] = cells[j];
        }
        a(grid, rows, columns);
    }

    /// <summary>
    /// The first comma-split piece of a line whose double quotes do not open or close a cell (or the opened
    /// cell itself when it is never closed); null when every quote is in its place.
    /// </summary>
    private static string? 检查引号(string[] pieces)
    {
        bool open = false;
        string? opened = null;
        foreach (string piece in pieces)
        {
            int quotes = piece.AsSpan().Count('"');
            if (quotes == 0) continue;
            bool begins = piece[0] == '"';
            bool ends = piece[^1] == '"';
            int inner = quotes - (begins ? 1 : 0) - (ends && piece.Length > 1 ? 1 : 0);
            if (inner != 0) return piece;
            if (!open && piece.Length == 1) return piece; // a lone quote outside a cell
            if (open)
            {
                if (begins && piece.Length > 1) return piece; // a new cell opens inside an open one
                if (ends) open = false;
            }
            else if (begins && !ends)
            {
                open = true;
                opened = piece;
            }
            else if (!begins)
            {
                return piece; // closes a cell that was never opened
            }
        }
        return open ? opened : null;
    }

    /// <summary>The data elements (children of any element named 数据) of the XML resource "XML/" + 路径, in document order.</summary>
    public static List<XmlElement> 读取XML(string 路径)
    {
        string resourcePath = "XML/" + 路径;
        var asset = 加载.单例.资源<TextAsset>(resourcePath)
            ?? throw new ResourceNotFoundException(resourcePath, typeof(TextAsset));
        var doc = new XmlDocument();
        doc.LoadXml(asset.Text);
        var list = new List<XmlElement>();
        var nodes = doc.SelectNodes("//数据/*");
        if (nodes != null)
            foreach (XmlNode n in nodes)
                if (n is XmlElement e) list.Add(e);
        return list;
    }

    /// <summary>Sets the public fields of obj named by the attributes of one XML element, converting each text.</summary>
    public static void 读表赋值(object obj, XmlElement xml)
    {
        int row = 1;
        for (var s = xml.PreviousSibling; s != null; s = s.PreviousSibling)
            if (s is XmlElement) row++;
        foreach (XmlAttribute attr in xml.Attributes)
        {
            var field = obj.GetType().GetField(attr.Name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new 数据错误(xml.Name, row, attr.Name, attr.Value, 拼接("{0} 没有这个字段", obj.GetType().Name));
            try
            {
                field.SetValue(obj, 转换(attr.Value, field.FieldType));
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
            {
                throw new 数据错误(xml.Name, row, attr.Name, attr.Value, 拼接("不能转换为 {0}", field.FieldType.Name), ex);
            }
        }
    }

    /// <summary>Converts a table text to a field type: integer, float, text, boolean or enumeration (plain decimal, "." as point).</summary>
    internal static object 转换(string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(int)) return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(long)) return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(double)) return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return bool.Parse(text);
        if (type.IsEnum) return Enum.Parse(type, text.Trim());
        throw new ArgumentException(拼接("不支持的字段类型 {0}", type.Name));
    }

    // ------------------------------------------------------------------ screen and colours

    /// <summary>
    /// Removes, at the end of the frame, the children of 父级 (类型 0) or the children of each of its children
    /// (any other 类型), last first.
    /// </summary>
    public static void 清理对象(Widget 父级, int 类型)
    {
        for (int i = 父级.ChildCount - 1; i >= 0; i--)
        {
            var child = 父级.GetChild(i);
            if (类型 == 0)
            {
                child.Destroy();
                continue;
            }
            for (int k = child.ChildCount - 1; k >= 0; k--) child.GetChild(k).Destroy();
        }
    }

    /// <summary>The colour written as hexadecimal digits without "#" (white when the text is not a colour).</summary>
    public static Color 颜色转换(string str)
    {
        Color.TryParseHtml("#" + str, out var c);
        return c;
    }

    /// <summary>An opaque colour with red, green and blue drawn in that order.</summary>
    public static Color 随机颜色()
    {
        float r = 随机数(), g = 随机数(), b = 随机数();
        return new Color(r, g, b, 1f);
    }

    public static Color 随机颜色2() => GameRandom.ColorHsv();
}
