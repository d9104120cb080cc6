using System.Globalization;

namespace Game;

/// <summary>
/// The battle's tuned constants, read from "csv/战斗" (columns 名称, 数值, 说明; one row per constant, any
/// order). A plain object made once at start-up; every row must name a known constant and hold a number in its
/// range, and every constant must be there.
/// </summary>
public sealed class 战斗规则
{
    public const string 表名 = "战斗";

    /// <summary>
    /// Seconds after the last day's last batch has come onto the field after which the enemies press on: they
    /// walk on toward the bottom line and fight only what they pass within reach, instead of stopping before
    /// the nearest unit. So a battle that has stopped moving ends.
    /// </summary>
    public float 压进秒数 { get; private set; }

    /// <summary>
    /// The enemies press on sooner when the battle stands still: once the last day's waves are all on the
    /// field and no enemy has fallen for this many seconds.
    /// </summary>
    public float 僵持秒数 { get; private set; }

    public 战斗规则()
    {
        方法.读取csv(表名, 读取);
    }

    private void 读取(string[,] grid, int rows, int columns)
    {
        int name = 列(grid, columns, "名称"), value = 列(grid, columns, "数值");
        var seen = new HashSet<string>();
        for (int i = 1; i < rows; i++)
        {
            string key = grid[i, name];
            string cell = grid[i, value];
            if (!float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw new 数据错误(表名, i + 1, "数值", cell, "不是数");
            if (!seen.Add(key)) throw new 数据错误(表名, i + 1, "名称", key, "重复");
            switch (key)
            {
                case "压进秒数":
                    压进秒数 = 秒数(v, i, cell, key);
                    break;
                case "僵持秒数":
                    僵持秒数 = 秒数(v, i, cell, key);
                    break;
                default:
                    throw new 数据错误(表名, i + 1, "名称", key, "没有这个战斗常数");
            }
        }
        foreach (string key in new[] { "压进秒数", "僵持秒数" })
            if (!seen.Contains(key)) throw new 数据错误(表名, 0, "名称", key, "表里缺少这一行");
    }

    private static float 秒数(float v, int i, string cell, string key) =>
        v is >= 0 and <= 600 ? v : throw new 数据错误(表名, i + 1, "数值", cell, 方法.拼接("{0}要在 0 到 600 之间", key));

    private static int 列(string[,] grid, int columns, string header)
    {
        for (int j = 0; j < columns; j++)
            if (grid[0, j] == header) return j;
        throw new 数据错误(表名, 1, header, "", "表头缺少这一列");
    }
}
