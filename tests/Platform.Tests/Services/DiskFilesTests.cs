/*
 * Checks DiskFiles.Instance.WarmUp against a real temporary folder, and the value equality of
 * FileStamp. xUnit creates a new instance of the class for each test, so each has a folder of its
 * own, which Dispose deletes with its contents.
 */
namespace Platform.Tests.Services;

public class DiskFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("renzu-disk-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_warm_up_rewrites_its_own_file_and_leaves_the_folder_as_it_was()
    {
        File.WriteAllText(Path.Combine(_folder, "keep.txt"), "a");
        DiskFiles.Instance.WarmUp(Path.Combine(_folder, "scratch.tmp"));
        // Listing the whole folder shows that scratch.tmp is gone and that nothing else was added.
        Assert.Equal(new[] { Path.Combine(_folder, "keep.txt") }, Directory.GetFiles(_folder));
        Assert.Equal("a", File.ReadAllText(Path.Combine(_folder, "keep.txt")));
    }

    [Fact]
    public void The_warm_up_in_a_folder_that_is_not_there_does_nothing_and_does_not_fail()
    {
        string missing = Path.Combine(_folder, "no", "scratch.tmp");
        DiskFiles.Instance.WarmUp(missing);
        Assert.False(Directory.Exists(Path.Combine(_folder, "no")));
    }

    [Fact]
    public void Stamps_are_equal_exactly_when_length_and_write_time_are()
    {
        var t = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal(new FileStamp(5, t), new FileStamp(5, t));
        Assert.True(new FileStamp(5, t) == new FileStamp(5, t));
        Assert.NotEqual(new FileStamp(5, t), new FileStamp(6, t));
        // One tick is the smallest step a DateTime can take, so no rounding of the write time is
        // tolerated.
        Assert.NotEqual(new FileStamp(5, t), new FileStamp(5, t.AddTicks(1)));
        Assert.Equal(new FileStamp(5, t).GetHashCode(), new FileStamp(5, t).GetHashCode());
    }
}
