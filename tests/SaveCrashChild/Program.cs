using Game;
using Platform;

// Usage: SaveCrashChild <resources folder> <data folder>
// Reads the save in the data folder (or starts a new player), then saves again and again, raising the gold
// by one each time and printing "saved N" after every save that completed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SaveCrashChild <resources folder> <data folder>");
    return 2;
}
using var host = new GameHost(args[0], args[1]);
资源.单例.地图数据 = new 地图数据();
资源.单例.单位数据 = new 单位数据();
资源.单例.招募数据 = new 招募数据();
存档.单例.读取存档();
var player = 资源.单例.玩家;
player.新手指引可触发 = false;
for (int i = player.金币 + 1; ; i++)
{
    player.金币 = i;
    存档.单例.进行存档();
    Console.Out.WriteLine($"saved {i}");
    Console.Out.Flush();
}
