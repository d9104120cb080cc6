using System.Buffers.Binary;
using System.Diagnostics;
using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// The game's icon, written by tools/生成图集.cs: the window's picture and the Windows program's icon file, which
/// must hold the same art at each of its sizes, readable by the decoder the window uses.
/// </summary>
public sealed class GameIconTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "resources");

    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void The_icon_file_holds_the_window_picture_at_every_size_pixel_for_pixel()
    {
        var window = Decode(File.ReadAllBytes(Path.Combine(Folder, WindowIcon.ResourcePath)));
        Assert.Equal((256, 256), (window.Width, window.Height));
        // Transparent around the shield, opaque at its heart.
        Assert.Equal(0, window.Data[3]);
        Assert.Equal(255, window.Data[(128 * 256 + 128) * 4 + 3]);

        var ico = File.ReadAllBytes(Path.ChangeExtension(Path.Combine(Folder, WindowIcon.ResourcePath), ".ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var image = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((size, size), (image.Width, image.Height));
            // Each size is the same 16×16 art: every pixel matches the large picture's pixel of the same art pixel.
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    Assert.True(image.Data.AsSpan((y * size + x) * 4, 4).SequenceEqual(window.Data.AsSpan((y * 16 / size * 16 * 256 + x * 16 / size * 16) * 4, 4)),
                        $"{size} 像素的图标在 ({x}, {y}) 与窗口图标不同");
            sizes.Add(size);
        }
        Assert.Equal(new[] { 16, 32, 48, 256 }, sizes);
    }

    [DisplayFact(needsPointerTool: true, needsPropertyTool: true)]
    public void The_window_carries_the_icon()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", "400x800");
        run.WaitForLog("窗口就绪");
        string window = XDoTool.WindowOf(display, run);
        var start = new ProcessStartInfo(Tools.Find("xprop")!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-display", display.Name, "-id", window, "_NET_WM_ICON" }) start.ArgumentList.Add(a);
        using var xprop = Process.Start(start)!;
        string text = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        // xprop draws the icon it finds, a line of characters per row.
        Assert.Contains($"Icon ({WindowIcon.WindowSize} x {WindowIcon.WindowSize})", text);
        Assert.True(text.Split('\n').Length > WindowIcon.WindowSize, text);
    }
}
