using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Lays out a 5 by 6 grid of cell pictures when it starts: row by row, columns 1.5 apart from −3.75 to 3.75,
/// rows 1.5 apart from 0 down to −6, in world units. The picture template is named by the layout
/// (<c>cell="…"</c> on its script element). Nothing else reads these pictures.
/// </summary>
public class 战场地图 : 面板
{
    private static readonly string[] 布局参数 = ["cell"];

    /// <summary>"cell": the resource path of the cell picture template.</summary>
    public override IReadOnlyCollection<string> LayoutParameters => 布局参数;

    public const int 行数 = 5;
    public const int 列数 = 6;

    /// <summary>The cell picture template.</summary>
    public Template? 战场格子;

    /// <summary>The created pictures by (row, column).</summary>
    public readonly Dictionary<Vector2, Widget> 战场格子字典 = new();

    protected override void Start()
    {
        if (战场格子 == null && Parameters.TryGetValue("cell", out var path))
            战场格子 = 加载.单例.资源<Template>(path) ?? throw new ResourceNotFoundException(path, typeof(Template));
        初始化可放置地图格子();
    }

    public void 初始化可放置地图格子()
    {
        if (战场格子 == null) throw new InvalidOperationException("战场地图没有格子模板");
        for (int i = 0; i < 行数; i++)
        for (int j = 0; j < 列数; j++)
        {
            var cell = 战场格子.Instantiate(Engine, t);
            cell.WorldPosition = new Vector2(1.5f * j - 3.75f, -1.5f * i);
            cell.Name = 方法.拼接("{0}行,{1}列", i, j);
            战场格子字典[new Vector2(i, j)] = cell;
        }
    }
}
