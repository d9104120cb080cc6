using System.Diagnostics;

namespace Platform.Tests.Services;

/// <summary>What can stand at a path a small file is read from: each read as the file it is, or refused without being opened.</summary>
public sealed class RegularFileTests : IDisposable
{
    private const int Max = 4096;
    private readonly string _dir = Directory.CreateTempSubdirectory("renzu-regular-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, RegularFileStatus, int> Things => new()
    {
        // what stands at the path, what the read says, the bytes it gives
        { "a plain file", RegularFileStatus.Read, 100 },
        { "an empty file", RegularFileStatus.Read, 0 },
        { "a file of the bound exactly", RegularFileStatus.Read, Max },
        { "a file one byte over", RegularFileStatus.TooLarge, 0 },
        { "a link to a plain file", RegularFileStatus.Read, 100 },
        { "a file whose size says nothing", RegularFileStatus.Read, -1 },   // /proc: size 0, content all the same
        { "a pipe", RegularFileStatus.NotRegular, 0 },
        { "a link to /dev/zero", RegularFileStatus.NotRegular, 0 },
        { "a folder", RegularFileStatus.NotRegular, 0 },
        { "nothing", RegularFileStatus.Missing, 0 },
        { "a link to nothing", RegularFileStatus.Missing, 0 },
    };

    [Theory]
    [MemberData(nameof(Things))]
    public async Task Only_a_plain_file_within_the_bound_is_read_and_nothing_blocks(string what, RegularFileStatus status, int bytes)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and /proc are a Linux matter here
        string path = Path.Combine(_dir, "文件.txt"), other = Path.Combine(_dir, "别处.txt");
        switch (what)
        {
            case "a plain file": File.WriteAllBytes(path, new byte[100]); break;
            case "an empty file": File.WriteAllBytes(path, []); break;
            case "a file of the bound exactly": File.WriteAllBytes(path, new byte[Max]); break;
            case "a file one byte over": File.WriteAllBytes(path, new byte[Max + 1]); break;
            case "a link to a plain file":
                File.WriteAllBytes(other, new byte[100]);
                File.CreateSymbolicLink(path, other);
                break;
            case "a file whose size says nothing": path = "/proc/self/status"; break;
            case "a pipe":
                using (var mkfifo = Process.Start("mkfifo", path)!) mkfifo.WaitForExit();
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to nothing": File.CreateSymbolicLink(path, other); break;
        }

        // On a thread of its own, so that a read waiting on the pipe fails the test instead of hanging the run.
        var read = await Task.Run(() => RegularFile.Read(path, Max)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(status, read.Status);
        if (status == RegularFileStatus.Read)
        {
            Assert.Null(read.Problem);
            if (bytes >= 0) Assert.Equal(bytes, read.Bytes!.Length);
            else Assert.Contains("Name:", System.Text.Encoding.UTF8.GetString(read.Bytes!));
        }
        else
        {
            Assert.Null(read.Bytes);
            Assert.Contains(path, read.Problem);
        }
        // A writer asks the same question without reading.
        string? kind = what switch { "a pipe" => "管道", "a folder" => "文件夹", "a link to /dev/zero" => "设备", _ => null };
        Assert.Equal(kind, RegularFile.NonRegularKind(path));
    }
}
