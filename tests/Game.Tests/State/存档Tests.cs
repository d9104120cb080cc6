/*
 * Checks that the player's state survives being saved to two files, 临时存档.txt and 正式存档.txt, and
 * that damaged, missing or unreadable files neither stop the game nor cost the player a good save.
 * The usual path is: 进行中的存档 fills 资源.单例.cd, 进行存档 writes it out, 清空 drops it from memory and 读取存档
 * brings it back. For file faults, the 存档 singleton is replaced by one working on 故障文件, normally
 * after a healthy save and before the next read, because what a 存档 has learned about its files
 * belongs to that instance. The last tests cover 存档预热, which reads the main file ahead of the
 * first read.
 */
using Game.Tests.Support;
using Platform;
using Platform.Serialization;

namespace Game.Tests.State;

public class 存档Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public 存档Tests()
    {
        // These tables must be in place before a test builds a player: 进行中的存档 picks its units from
        // 单位数据.
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.招募数据 = new 招募数据();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Looks the singleton up at each use, so after 换成故障文件 the same name means the new instance. A
    /// field would keep the old one.
    /// </summary>
    private static 存档 档 => 存档.单例;

    /// <summary>A player in the middle of the game: a quest accepted with its teams drawn, units on the grid.</summary>
    private static 游戏存档数据 进行中的存档()
    {
        var root = new 游戏存档数据();
        // 进行存档 takes no argument and saves what is held here, so building a player also replaces
        // the current one.
        资源.单例.cd = root;
        var p = root.玩家;
        p.新手指引可触发 = false;
        p.新人奖励已领取 = true;
        // 1234 ticks are 123.4 microseconds, a part that would be lost if the time were stored in
        // whole milliseconds. The local kind has to survive as well.
        p.每日奖励可领取时间 = new DateTime(2026, 12, 24, 8, 30, 15, DateTimeKind.Local).AddTicks(1234);
        p.已解锁地图 = 3;
        p.金币 = 4321;
        p.当前接受任务索引 = 3;
        p.当前接受任务.开始生成敌人队伍();
        var 单位 = 资源.单例.单位数据;
        // One unit with an active skill and one without put both an object and a null into the
        // saved graph.
        var 有主动 = 单位.兵种字典.Values.First(b => b.种族 == 种族.人族 && b.主动技能 != null);
        var 无主动 = 单位.兵种字典.Values.First(b => b.主动技能 == null);
        p.队伍[0] = 方法.深拷贝(有主动);
        p.队伍[7] = 方法.深拷贝(无主动);
        // One point below the table's value, so a unit rebuilt from the table instead of read from
        // the save would differ.
        p.队伍[7]!.血量 -= 1;
        p.队伍[29] = p.队伍[0]; // one record in two slots stays one record
        return root;
    }

    private void 清空()
    {
        // With nothing left in memory, what a test sees afterwards can only come from a read.
        资源.单例.cd = null;
    }

    [Fact]
    public void A_save_reads_back_as_the_same_graph_with_sharing_and_nulls_kept()
    {
        var saved = 进行中的存档();
        档.进行存档();
        清空();
        档.读取存档();
        var read = 资源.单例.cd!;
        // Two separate objects, otherwise the comparison of the graphs would compare the data with
        // itself.
        Assert.NotSame(saved, read);
        图比较.相同(saved, read);

        var p = read.玩家;
        Assert.Same(p.队伍[0], p.队伍[29]);
        Assert.Null(p.队伍[7]!.主动技能);
        Assert.Null(p.队伍[1]);
        Assert.Equal(DateTimeKind.Local, p.每日奖励可领取时间.Kind);
        var 任务 = p.当前接受任务;
        var 出现的 = 任务.队伍可出现兵种列表;
        // The units used as keys must be the very objects in the list, not equal copies, hence
        // ReferenceEquals.
        foreach (var day in 任务.天数_兵种索引_数量_字典.Values)
            foreach (var u in day.Keys)
                Assert.Contains(出现的, c => ReferenceEquals(c, u));
        Assert.Same(任务.d, p.地图事件字典[3].d);
    }

    [Fact]
    public void After_a_save_both_files_hold_the_same_bytes()
    {
        进行中的存档();
        档.进行存档();
        Assert.Equal(File.ReadAllBytes(档.正式存档路径), File.ReadAllBytes(档.临时存档路径));
        Assert.EndsWith("/正式存档.txt", 档.正式存档路径);
        Assert.StartsWith(_env.Engine.DataDirectory, 档.临时存档路径);
    }

    [Fact]
    public void A_first_start_without_files_makes_a_new_player_and_writes_nothing()
    {
        档.读取存档();
        // This flag is true for a new player and false in 进行中的存档, which is how several tests tell
        // a fresh start from a loaded save.
        Assert.True(资源.单例.玩家.新手指引可触发);
        Assert.Equal(0, 资源.单例.玩家.金币);
        Assert.False(File.Exists(档.正式存档路径));
        Assert.False(File.Exists(档.临时存档路径));
    }

    [Fact]
    public void Garbage_in_the_main_file_falls_back_to_the_temporary_file()
    {
        进行中的存档();
        档.进行存档();
        // Only the main file is spoiled, so the 4321 gold read below must come from the temporary
        // one.
        File.WriteAllBytes(档.正式存档路径, new byte[] { 0, 1, 2, 3, 0xFF, 0x0B });
        清空();
        档.读取存档();
        Assert.Equal(4321, 资源.单例.玩家.金币);
    }

    [Fact]
    public void The_main_file_deleted_after_a_save_gives_the_same_state_from_the_temporary_file()
    {
        var saved = 进行中的存档();
        档.进行存档();
        File.Delete(档.正式存档路径);
        清空();
        档.读取存档();
        图比较.相同(saved, 资源.单例.cd);
    }

    [Fact]
    public void Both_files_unreadable_give_a_new_player_and_the_next_save_overwrites_both()
    {
        // Two kinds of unreadable content: text that is no save, and an empty file. Both files can
        // be opened, so unlike files that refuse to be read they do not switch saving off.
        File.WriteAllText(档.正式存档路径, "不是存档");
        File.WriteAllBytes(档.临时存档路径, Array.Empty<byte>());
        档.读取存档();
        Assert.True(资源.单例.玩家.新手指引可触发);

        资源.单例.玩家.金币 = 77;
        档.进行存档();
        foreach (var path in new[] { 档.正式存档路径, 档.临时存档路径 })
        {
            // Reads each file on its own; 读取存档 would be content with the main file and never show
            // what the temporary one holds.
            档.读取文件(path);
            Assert.Equal(77, 资源.单例.玩家.金币);
        }
    }

    [Fact]
    public void A_valid_file_whose_root_is_another_class_counts_as_unreadable()
    {
        var root = 进行中的存档();
        // The bytes are well formed, but the player is their root instead of 游戏存档数据.
        File.WriteAllBytes(档.正式存档路径, NrbfSerializer.Serialize(root.玩家, 存档类型.映射));
        档.读取文件(档.正式存档路径);
        // The data was set by 进行中的存档, so null shows that a refused file also clears what was held
        // before.
        Assert.Null(资源.单例.cd);
    }

    [Fact]
    public void A_save_cut_at_any_length_is_never_taken_and_reading_never_fails()
    {
        进行中的存档();
        档.进行存档();
        long full = new FileInfo(档.正式存档路径).Length;
        // Cut the same file shorter and shorter, byte by byte.
        for (long length = full - 1; length >= 0; length--)
        {
            // The stream is closed at the end of this statement, before the file is read again.
            using (var f = new FileStream(档.正式存档路径, FileMode.Open, FileAccess.Write)) f.SetLength(length);
            档.读取文件(档.正式存档路径);
            Assert.Null(资源.单例.cd);
        }
    }

    [Fact]
    public void Flipped_bytes_never_make_reading_fail()
    {
        进行中的存档();
        档.进行存档();
        var bytes = File.ReadAllBytes(档.正式存档路径);
        // A fixed seed gives the same flips on each run, so a failing variant can be repeated.
        var rng = new Random(20261223);
        int readable = 0;
        for (int variant = 0; variant < 3000; variant++)
        {
            var copy = (byte[])bytes.Clone();
            // One to four flips: variant 0 gets one, variant 3 gets four, variant 4 gets one
            // again.
            int flips = 1 + variant % 4;
            // 1 << 0 to 7 picks a single bit of a random byte, and the XOR turns it over.
            for (int i = 0; i < flips; i++) copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
            File.WriteAllBytes(档.正式存档路径, copy);
            // Without a temporary file to fall back on, a damaged main file has to end in a new
            // player, which the count below can recognise.
            File.Delete(档.临时存档路径);
            档.读取存档(); // falls back to a new player when the main file is unreadable
            Assert.NotNull(资源.单例.cd);
            if (!资源.单例.玩家.新手指引可触发) readable++;
        }
        // Most flips land in names, numbers or record headers; a flip inside a number still gives a readable save.
        Assert.InRange(readable, 1, 2999);
    }

    [Fact]
    public void The_deep_copy_gives_the_same_graph_as_a_round_trip_through_the_save_format()
    {
        var 单位 = 资源.单例.单位数据;
        foreach (var b in 单位.兵种字典.Values.Take(20))
        {
            var copy = 方法.深拷贝(b);
            // Writing and reading with the same type mapping gives an independent copy to hold the
            // deep copy against.
            var roundTrip = NrbfSerializer.Deserialize(new MemoryStream(NrbfSerializer.Serialize(b, 存档类型.映射)), 存档类型.映射);
            图比较.相同(roundTrip, copy);
            // Equal content is not enough: a shared passive skill object would let a change to the
            // copy reach the table's unit.
            Assert.NotSame(b.被动技能, copy.被动技能);
        }
        // The copy must also handle plain collections, here with one filled and one empty list.
        var 名称字典 = new Dictionary<int, List<int>> { [1] = new() { 3, 4 }, [2] = new() };
        图比较.相同(名称字典, 方法.深拷贝(名称字典));
    }

    /// <summary>
    /// Puts a new 存档 in place of the current one. It knows nothing of earlier reads or saves, and
    /// as long as no fault is set its file layer works on the real files.
    /// </summary>
    private 故障文件 换成故障文件()
    {
        var files = new 故障文件();
        存档.设置(Engine.Current, new 存档(files));
        return files;
    }

    private static List<string> 收集提示()
    {
        var hints = new List<string>();
        // Collects only the hints fired from this call on; anything announced earlier is not
        // counted.
        事件.单例.添加事件<string>("提示", hints.Add);
        return hints;
    }

    [Fact]
    public void A_main_file_that_cannot_be_read_is_not_overwritten_and_the_player_is_told_naming_it()
    {
        进行中的存档();
        档.进行存档();
        var before = File.ReadAllBytes(档.正式存档路径);
        var files = 换成故障文件();
        // The files stay intact on disk and only reading them fails, so writing over them would
        // destroy a good save.
        files.不可读.Add(档.正式存档路径);
        files.不可读.Add(档.临时存档路径);
        清空();

        档.读取存档();

        Assert.NotNull(资源.单例.cd); // the game goes on
        Assert.Contains(档.正式存档路径, 档.读取提示);
        Assert.False(档.可以存档);
        var hints = 收集提示();
        资源.单例.玩家.金币 = 1;
        Assert.False(档.进行存档());
        Assert.False(档.进行存档());
        // Two refused saves give a single hint, so the player is not told again at each attempt.
        Assert.Single(hints);
        Assert.Empty(files.写入);
        Assert.Equal(before, File.ReadAllBytes(档.正式存档路径));
        Assert.Equal(before, File.ReadAllBytes(档.临时存档路径));
    }

    [Fact]
    public void A_missing_main_file_and_an_unreadable_temporary_file_switch_saving_off_for_the_whole_run()
    {
        进行中的存档();
        档.进行存档();
        // The only copy left is the one that cannot be read, so the game cannot know whether a
        // player is stored in it.
        File.Delete(档.正式存档路径);
        var before = File.ReadAllBytes(档.临时存档路径);
        var files = 换成故障文件();
        files.不可读.Add(档.临时存档路径);
        清空();

        档.读取存档();

        Assert.True(资源.单例.玩家.新手指引可触发); // the game goes on with a new player
        Assert.Contains(档.临时存档路径, 档.读取提示);
        Assert.False(档.可以存档);
        var hints = 收集提示();
        Assert.False(档.进行存档());
        // The file reads again later in the run: the new player is still not written over it.
        files.不可读.Clear();
        Assert.False(档.进行存档());
        Assert.Single(hints);
        Assert.Empty(files.写入);
        Assert.False(File.Exists(档.正式存档路径));
        Assert.Equal(before, File.ReadAllBytes(档.临时存档路径));
    }

    [Fact]
    public void When_only_the_main_file_cannot_be_read_the_temporary_save_is_played_and_nothing_is_written()
    {
        进行中的存档();
        档.进行存档();
        var files = 换成故障文件();
        files.不可读.Add(档.正式存档路径);
        清空();

        档.读取存档();

        // The temporary save is good enough to play on, but the main file may hold something
        // newer, so saving stays off.
        Assert.Equal(4321, 资源.单例.玩家.金币);
        Assert.Contains("正式存档.txt", 档.读取提示);
        Assert.False(档.进行存档());
        Assert.Empty(files.写入);
    }

    [Fact]
    public void A_full_disk_fails_the_save_once_told_and_leaves_both_files_as_they_were()
    {
        进行中的存档();
        档.进行存档();
        var main = File.ReadAllBytes(档.正式存档路径);
        var temp = File.ReadAllBytes(档.临时存档路径);
        var files = 换成故障文件();
        // The new instance reads while the disk still has room, so the failures below come from
        // saving alone.
        档.读取存档();
        var hints = 收集提示();
        files.磁盘已满 = true;
        资源.单例.玩家.金币 = 99999;

        Assert.False(档.进行存档());
        Assert.False(档.进行存档());

        Assert.Single(hints);
        Assert.Contains(_env.Engine.DataDirectory, hints[0]);
        Assert.NotNull(档.存档错误);
        // The lack of space shows before any byte is written, which is why both files keep their
        // old content.
        Assert.Empty(files.写入);
        Assert.Equal(main, File.ReadAllBytes(档.正式存档路径));
        Assert.Equal(temp, File.ReadAllBytes(档.临时存档路径));

        // Space again: the save goes through, and a later failure is told again.
        files.磁盘已满 = false;
        Assert.True(档.进行存档());
        Assert.Null(档.存档错误);
        files.磁盘已满 = true;
        Assert.False(档.进行存档());
        // The successful save in between ends the first series of failures, so the next failure is
        // worth a second hint.
        Assert.Equal(2, hints.Count);
    }

    /// <summary>
    /// A pipe without a writer can block whoever opens it, and /dev/zero never comes to an end;
    /// both are tried in place of each save file.
    /// </summary>
    public static TheoryData<string, string> 不是文件的存档 => new()
    {
        // which save file, what stands in its place
        { "正式", "管道" },
        { "正式", "/dev/zero" },
        { "临时", "管道" },
        { "临时", "/dev/zero" },
    };

    [Theory]
    [MemberData(nameof(不是文件的存档))]
    public async Task A_pipe_or_a_device_in_place_of_a_save_file_neither_hangs_the_game_nor_is_written_to(string which, string what)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and devices at a path are a Unix matter
        进行中的存档();
        档.进行存档();
        string path = which == "正式" ? 档.正式存档路径 : 档.临时存档路径;
        string other = which == "正式" ? 档.临时存档路径 : 档.正式存档路径;
        // The bytes of the healthy file are kept aside, to show later that the failed save did not
        // touch it.
        var kept = File.ReadAllBytes(other);
        File.Delete(path);
        if (what == "管道")
        {
            // .NET is not asked for the pipe here: the system's mkfifo makes it, and the test
            // waits for it to exit so that the pipe exists before the game looks.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            mkfifo.WaitForExit();
        }
        else
        {
            // In this case the second argument is itself the device path and becomes the target of
            // the link.
            File.CreateSymbolicLink(path, what);
        }
        清空();
        var hints = 收集提示();

        // On a thread of its own, so that a read or a write waiting on the pipe fails the test instead of hanging the run.
        bool saved = await Task.Run(() =>
        {
            档.读取存档();
            资源.单例.玩家.金币 = 99;
            return 档.进行存档();
        }).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(saved);
        Assert.Single(hints);
        // The healthy file still holds the 4321 gold of the old player, not the 99 set just before
        // the refused save.
        Assert.Equal(4321, ((游戏存档数据)NrbfSerializer.Deserialize(kept, 存档类型.映射)).玩家.金币);
        Assert.Equal(kept, File.ReadAllBytes(other));
        // The pipe or device still stands at the path, so it was not replaced by an ordinary file
        // either.
        Assert.Equal(what == "管道" ? "管道" : "设备", RegularFile.NonRegularKind(path));
    }

    [Fact]
    public void A_read_only_folder_fails_the_first_save_without_leaving_a_file()
    {
        // The healthy instance finds no files and makes a new player; the instance swapped in next
        // then saves that player without reading first.
        档.读取存档();
        var files = 换成故障文件();
        files.文件夹只读 = true;
        var hints = 收集提示();

        Assert.False(档.进行存档());

        Assert.Single(hints);
        Assert.False(File.Exists(档.正式存档路径));
        Assert.False(File.Exists(档.临时存档路径));
    }

    /// <summary>The fault layer, and besides its faults the rewrite of one file that stops half way with an input/output error.</summary>
    private sealed class 写到一半出错(故障文件 inner) : IDurableFiles
    {
        /// <summary>
        /// Gives a test access to the wrapped layer, so that it can combine a full disk with the
        /// fault added here.
        /// </summary>
        public 故障文件 故障 => inner;

        /// <summary>File name (without the folder) whose rewrite fails after half of its bytes; none when null.</summary>
        public string? 出错文件 { get; set; }

        public FileStamp? Stamp(string path) => inner.Stamp(path);

        public byte[] ReadAll(string path, long maxBytes) => inner.ReadAll(path, maxBytes);

        public IRewriteHandle OpenRewrite(string path) => new Handle(this, path, inner.OpenRewrite(path));

        public void FlushFolder(string folder) => inner.FlushFolder(folder);

        private sealed class Handle(写到一半出错 owner, string path, IRewriteHandle handle) : IRewriteHandle
        {
            public bool Created => handle.Created;

            public void Reserve(long length) => handle.Reserve(length);

            public void Rewrite(ReadOnlySpan<byte> data)
            {
                // Compares the name without the folder; while 出错文件 is null no file matches and all
                // rewrites pass through.
                if (Path.GetFileName(path) != owner.出错文件)
                {
                    handle.Rewrite(data);
                    return;
                }
                // Half the bytes, rounded down, really reach the file before the error, so a file
                // of 1001 bytes is left with 500 new ones for the save to deal with.
                handle.Rewrite(data[..(data.Length / 2)]);
                throw new IOException("Input/output error", 5);
            }

            /// <summary>
            /// Passed on unchanged: undoing a failed rewrite is the work of the wrapped handle.
            /// </summary>
            public void Abandon() => handle.Abandon();

            public void Dispose() => handle.Dispose();
        }
    }

    public enum 原有文件 { 没有, 只有正式存档, 只有临时存档 }

    public enum 出错于 { 预留空间, 写临时存档, 写正式存档 }

    /// <summary>
    /// What is expected of a file after the failed save: gone, the same bytes as before, or a whole
    /// new save with the changed gold.
    /// </summary>
    public enum 文件之后 { 没有, 原样, 新存档 }

    [Theory]
    // The first save: whatever it created is removed, except a temporary file it wrote whole.
    [InlineData(原有文件.没有, 出错于.预留空间, 文件之后.没有, 文件之后.没有)]
    [InlineData(原有文件.没有, 出错于.写临时存档, 文件之后.没有, 文件之后.没有)]
    [InlineData(原有文件.没有, 出错于.写正式存档, 文件之后.没有, 文件之后.新存档)]
    // The temporary file deleted by hand: the one the save makes again goes when the save fails.
    [InlineData(原有文件.只有正式存档, 出错于.预留空间, 文件之后.原样, 文件之后.没有)]
    [InlineData(原有文件.只有正式存档, 出错于.写临时存档, 文件之后.原样, 文件之后.没有)]
    // The main file deleted by hand: the main file restored from the temporary one goes when the restoring fails.
    [InlineData(原有文件.只有临时存档, 出错于.预留空间, 文件之后.没有, 文件之后.原样)]
    [InlineData(原有文件.只有临时存档, 出错于.写正式存档, 文件之后.没有, 文件之后.原样)]
    public void A_failed_save_leaves_no_file_it_created_behind(原有文件 原有, 出错于 出错, 文件之后 正式, 文件之后 临时)
    {
        if (原有 != 原有文件.没有)
        {
            进行中的存档();
            Assert.True(档.进行存档());
            // The healthy save made both files, so deleting one leaves exactly the starting state
            // the case asks for.
            File.Delete(原有 == 原有文件.只有正式存档 ? 档.临时存档路径 : 档.正式存档路径);
        }
        // Null stands for a missing file, so the state before the save can be noted without
        // checking first.
        byte[]? 读(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
        var main = 读(档.正式存档路径);
        var temp = 读(档.临时存档路径);
        var files = new 写到一半出错(new 故障文件());
        存档.设置(Engine.Current, new 存档(files));
        // Read before the faults are switched on, so the instance starts with a good view of the
        // files and only the save can fail.
        档.读取存档();
        资源.单例.玩家.新手指引可触发 = false;
        资源.单例.玩家.金币 = 99999;
        var hints = 收集提示();
        // A failed reservation is brought about by a full disk and needs no file name; the other
        // two cases name the file whose rewrite breaks off.
        files.故障.磁盘已满 = 出错 == 出错于.预留空间;
        files.出错文件 = 出错 switch
        {
            出错于.写临时存档 => "临时存档.txt",
            出错于.写正式存档 => "正式存档.txt",
            _ => null,
        };

        Assert.False(档.进行存档());

        Assert.Single(hints);
        foreach (var (path, before, after) in new[] { (档.正式存档路径, main, 正式), (档.临时存档路径, temp, 临时) })
        {
            switch (after)
            {
                case 文件之后.没有:
                    Assert.False(File.Exists(path), path);
                    break;
                case 文件之后.原样:
                    Assert.Equal(before, 读(path));
                    break;
                default:
                    // Loading this one file proves that it was written whole: a save cut short
                    // would not be accepted.
                    档.读取文件(path);
                    Assert.Equal(99999, 资源.单例.玩家.金币);
                    break;
            }
        }
    }

    [Fact]
    public void A_main_file_deleted_by_hand_is_restored_from_the_temporary_file_before_the_temporary_file_is_touched()
    {
        进行中的存档();
        档.进行存档();
        var old = File.ReadAllBytes(档.临时存档路径);
        File.Delete(档.正式存档路径);
        var files = 换成故障文件();
        清空();
        档.读取存档();
        // Forgets the steps of the read, so the record starts with the save's own work.
        files.记录.Clear();

        资源.单例.玩家.金币 = 5;
        Assert.True(档.进行存档());

        // The restored main file is written (with the old bytes) and flushed before the temporary file is touched.
        Assert.Equal("正式存档.txt", files.写入[0].Path);
        // The first write carries the old bytes, not the new player with 5 gold. If the temporary
        // file were rewritten first and that failed, no whole save would be left.
        Assert.Equal(old, files.写入[0].Bytes);
        // Reads of the temporary file are left out, since restoring has to read it; the first
        // other entry is where it is touched.
        int firstTemp = files.记录.FindIndex(x => x.EndsWith("临时存档.txt") && !x.StartsWith("读"));
        int restore = files.记录.IndexOf("写 正式存档.txt");
        Assert.True(restore >= 0 && restore < firstTemp, string.Join(", ", files.记录));
        // The flush has to come before that point too, otherwise the restored file might not
        // outlast a power cut.
        Assert.Contains(files.记录.Take(firstTemp), x => x.StartsWith("刷新"));
        Assert.Equal(File.ReadAllBytes(档.正式存档路径), File.ReadAllBytes(档.临时存档路径));
    }

    [Fact]
    public void The_folder_is_flushed_when_a_save_creates_a_file_and_a_known_main_file_is_not_read_again()
    {
        档.读取存档();
        var files = 换成故障文件();
        Assert.True(档.进行存档());
        Assert.Contains(files.记录, x => x.StartsWith("刷新"));

        files.记录.Clear();
        Assert.True(档.进行存档());
        // Space is reserved for both files before either is written, so a shortage is found while
        // both are still whole. The record has no read and no folder flush, as the files are known
        // and already exist.
        Assert.Equal(new[] { "预留 临时存档.txt", "预留 正式存档.txt", "写 临时存档.txt", "写 正式存档.txt" }, files.记录);
    }

    [Fact]
    public void A_text_with_a_lone_surrogate_is_saved_with_the_replacement_character()
    {
        进行中的存档();
        // Half of a surrogate pair is not a valid character and cannot be encoded as UTF-8. The
        // save must go through with U+FFFD in its place instead of failing.
        资源.单例.玩家.队伍[0]!.名称 = "剑\uD800士";

        Assert.True(档.进行存档());
        清空();
        档.读取存档();

        Assert.Equal("剑\uFFFD士", 资源.单例.玩家.队伍[0]!.名称);
    }

    /// <summary>What becomes of the main file between the start-up read-ahead and the first read.</summary>
    public enum 之后 { 不变, 重写, 删除, 损坏 }

    /// <summary>A warm-up (with the format already built) that reads this test's save folder ahead.</summary>
    private 存档预热 读取预热()
    {
        // A finished task with a null result takes the place of the earlier step, so only the
        // reading below has work to do.
        var 预热 = new 存档预热(Task.FromResult<存档预读?>(null));
        预热.读取(Path.GetDirectoryName(档.正式存档路径)!);
        return 预热;
    }

    /// <summary>
    /// The gold tells where the player came from: 4321 is the save read ahead, 999 the rewritten
    /// main file, and 777 the temporary file used when the main one is gone or damaged.
    /// </summary>
    [Theory]
    [InlineData(之后.不变, 4321)]
    [InlineData(之后.重写, 999)]
    [InlineData(之后.删除, 777)]
    [InlineData(之后.损坏, 777)]
    public async Task The_first_read_takes_the_bytes_read_ahead_only_while_the_main_file_is_as_it_was(之后 变化, int 金币)
    {
        进行中的存档();
        档.进行存档();
        var 预热 = 读取预热();
        var 预读 = (await 预热.结果)!;
        Assert.Equal(档.正式存档路径, 预读.路径);
        资源.单例.存档预热 = 预热;

        // Builds a second player and makes it the current one; it reaches the disk only where a
        // case below writes it.
        var other = 进行中的存档();
        other.玩家.队伍[1] = 方法.深拷贝(other.玩家.队伍[0]!); // another length as well as another content
        switch (变化)
        {
            case 之后.重写:
                other.玩家.金币 = 999;
                File.WriteAllBytes(档.正式存档路径, NrbfSerializer.Serialize(other, 存档类型.映射));
                break;
            case 之后.删除:
                other.玩家.金币 = 777;
                File.WriteAllBytes(档.临时存档路径, NrbfSerializer.Serialize(other, 存档类型.映射));
                File.Delete(档.正式存档路径);
                break;
            case 之后.损坏:
                other.玩家.金币 = 777;
                File.WriteAllBytes(档.临时存档路径, NrbfSerializer.Serialize(other, 存档类型.映射));
                File.WriteAllBytes(档.正式存档路径, new byte[] { 0, 1, 2, 3, 0xFF, 0x0B });
                break;
        }

        清空();
        档.读取存档();
        Assert.Equal(金币, 资源.单例.玩家.金币);
        // A deleted or damaged main file is no reason for a notice; that is kept for files that
        // cannot be read.
        Assert.Null(档.读取提示);

        // Let go of by the first read whatever became of the file: a later read reads the file.
        Assert.Null(预读.取出(预读.路径, 预读.时间));
        File.WriteAllBytes(档.正式存档路径, NrbfSerializer.Serialize(other, 存档类型.映射));
        档.读取存档();
        Assert.Equal(other.玩家.金币, 资源.单例.玩家.金币);
    }

    [Fact]
    public async Task Nothing_is_read_ahead_from_a_missing_file_and_the_warm_up_leaves_no_file_behind()
    {
        string folder = Path.GetDirectoryName(档.正式存档路径)!;
        var before = Directory.GetFiles(folder);
        Assert.Null(await 读取预热().结果);
        // The warm-up uses a scratch file in this folder, so the listing before and after must be
        // the same.
        Assert.Equal(before, Directory.GetFiles(folder));
        Assert.False(File.Exists(档.正式存档路径));
    }

    [Fact]
    public async Task A_read_ahead_that_ends_after_the_first_read_lets_go_of_its_bytes()
    {
        进行中的存档();
        档.进行存档();
        var 预读 = (await 读取预热().结果)!;
        // A read-ahead that is still running: the first read must not wait for it and takes the
        // player from the file instead.
        var 未完 = new TaskCompletionSource<存档预读?>();
        资源.单例.存档预热 = new 存档预热(未完.Task);

        清空();
        档.读取存档();
        Assert.Equal(4321, 资源.单例.玩家.金币);

        未完.SetResult(预读);
        // Path and time stamp both match, so null can only mean that the late bytes were dropped
        // on arrival.
        Assert.Null(预读.取出(预读.路径, 预读.时间));
    }

    [Fact]
    public async Task A_scratch_file_left_by_a_stopped_run_is_reused_and_removed()
    {
        string scratch = Path.Combine(Path.GetDirectoryName(档.正式存档路径)!, 存档预热.预热文件名);
        // Left-over content of some length, so the warm-up meets a file that already exists and is
        // not empty.
        File.WriteAllBytes(scratch, new byte[3000]);
        await 读取预热().完成;
        Assert.False(File.Exists(scratch));
    }

    [Fact]
    public void Bytes_read_ahead_are_handed_out_once_and_only_for_their_file_as_it_was()
    {
        // The length of 3 matches the three bytes used below, so each refusal comes from the one
        // thing changed in that line.
        var stamp = new FileStamp(3, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // Each wrong question gets an object of its own, because the first asking uses the bytes
        // up. Tried are another path, another length, and null for a file that is gone.
        Assert.Null(new 存档预读("/a/正式存档.txt", stamp, [1, 2, 3]).取出("/a/临时存档.txt", stamp));
        Assert.Null(new 存档预读("/a/正式存档.txt", stamp, [1, 2, 3]).取出("/a/正式存档.txt", stamp with { Length = 4 }));
        Assert.Null(new 存档预读("/a/正式存档.txt", stamp, [1, 2, 3]).取出("/a/正式存档.txt", null));

        var 预读 = new 存档预读("/a/正式存档.txt", stamp, [1, 2, 3]);
        // One tick, 100 nanoseconds, is enough to count as another file.
        var wrong = 预读.取出("/a/正式存档.txt", stamp with { LastWriteUtc = stamp.LastWriteUtc.AddTicks(1) });
        Assert.Null(wrong);
        Assert.Null(预读.取出("/a/正式存档.txt", stamp)); // let go of at the first asking, even when it was not theirs

        var right = new 存档预读("/a/正式存档.txt", stamp, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, right.取出("/a/正式存档.txt", stamp));
        Assert.Null(right.取出("/a/正式存档.txt", stamp));
    }
}
