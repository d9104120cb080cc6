using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// Shows the player's gold (its "金币文本", or its own text) and follows every change; the target of flying
/// loot coins (<see cref="资源.金币UI"/>): its own widget, or the one its layout names with <c>coinTarget</c>.
/// </summary>
public class 金币显示 : 面板
{
    private static readonly string[] 布局参数 = ["coinTarget"];

    /// <summary>"coinTarget": the name of the widget loot coins fly to.</summary>
    public override IReadOnlyCollection<string> LayoutParameters => 布局参数;

    private Text? _文本;

    public override void 初始化()
    {
        base.初始化();
        _文本 = UI字典.TryGetValue("金币文本", out var w) ? w.GetComponent<Text>() : g.GetComponent<Text>();
        资源.单例.金币UI = Parameters.TryGetValue("coinTarget", out var name) && UI字典.TryGetValue(name, out var target) ? target : g;
    }

    public override void 添加事件监听() => 监听("更新金币", 刷新);

    protected override void Start() => 刷新();

    public void 刷新()
    {
        if (_文本 == null || 资源.单例.cd == null) return;
        _文本.Value = 资源.单例.玩家.金币.ToString(CultureInfo.InvariantCulture);
    }
}
