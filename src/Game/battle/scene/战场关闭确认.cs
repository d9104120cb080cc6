using Platform;

namespace Game;

/// <summary>
/// Closing the window during a battle counts as a retreat, so it asks first, with the battle's own retreat
/// confirmation: confirmed, the battle is lost as by the retreat button (settled and saved) and then the window
/// closes; cancelled, the battle goes on. Once the battle is over (or before it has begun) the window closes at
/// once. It speaks for the battle on its own widget from the battle's start to its end.
/// </summary>
public sealed class 战场关闭确认 : Behaviour, ICloseGuard
{
    private 战场场景? _场景;
    private Action? _关闭;

    /// <summary>A close asked for waits for the player's answer.</summary>
    public bool 等待确认 => _关闭 != null;

    protected override void Start()
    {
        _场景 = Widget.GetComponent<战场场景>();
        if (_场景 != null) Engine.Services.Set<ICloseGuard>(this);
    }

    public bool HoldClose(Action close)
    {
        var scene = _场景;
        if (scene == null || scene.IsDestroyed || scene.模拟 == null || scene.已结束 || !Widget.ActiveInHierarchy) return false;
        _关闭 = close;
        scene.按钮点击("撤退按钮");
        return true;
    }

    protected override void Update()
    {
        if (_关闭 is not { } close || _场景 is not { } scene) return;
        if (scene.已结束)
        {
            // Retreated (or the battle ended meanwhile): the settlement is saved, the window may go.
            _关闭 = null;
            close();
        }
        else if (!scene.组件<Widget>(战场场景.撤退确认面板).ActiveInHierarchy)
        {
            _关闭 = null;
            Log.Info("关闭窗口已取消，继续战斗");
        }
    }

    protected override void OnDestroy()
    {
        if (Engine.Services.Get<ICloseGuard>() == this) Engine.Services.Set<ICloseGuard>(null);
    }
}
