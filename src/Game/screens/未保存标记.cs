using Platform;

namespace Game;

/// <summary>
/// The small notice "进度尚未保存" beside the gold display: its child "未保存文字" is shown while the progress of
/// the last save point is not on the disk (a save failed and waits to be tried again), and hidden once it is.
/// Follows the save manager's announcements; costs nothing per frame.
/// </summary>
public sealed class 未保存标记 : Behaviour
{
    public const string 文字 = "进度尚未保存";

    private Widget? _文字;
    private 存档? _存档;
    private Action<bool>? _变化;

    protected override bool AwakesWhileHidden => true;

    protected override void Awake()
    {
        _文字 = Widget.FindDescendant("未保存文字");
        _存档 = 存档.单例;
        _变化 = 显示;
        _存档.未保存状态变化 += _变化;
        显示(_存档.进度未保存);
    }

    protected override void OnDestroy()
    {
        if (_存档 != null && _变化 != null) _存档.未保存状态变化 -= _变化;
    }

    private void 显示(bool 未保存)
    {
        if (_文字 is { IsDestroyed: false } w && w.ActiveSelf != 未保存) w.SetActive(未保存);
    }
}
