using Raylib_cs;
using Storybook.Platform.Desktop;

namespace Storybook.Tests;

public class PicturesAheadTests
{
    /// <summary>Two backgrounds asked for ahead: the second waits while the first, decoded, is
    /// held within the budget; dropping them frees the one and skips the other.</summary>
    [Fact]
    public void PicturesDecodedAheadStayWithinTheBudget()
    {
        var dir = Directory.CreateTempSubdirectory("pictures-ahead").FullName;
        try
        {
            string a = Background(dir, "a.png"), b = Background(dir, "b.png");
            long each = PicturePipeline.MipmappedBytes(2048, 1536);
            Assert.True(2 * each > PicturePipeline.AheadBudget);

            var pipeline = new PicturePipeline();
            pipeline.DecodeAhead(new[] { a, b }, 1);
            Thread.Sleep(1500);
            Assert.Equal(each, pipeline.HeldAhead);

            pipeline.UnloadAll();
            Assert.True(SpinWait.SpinUntil(() => pipeline.HeldAhead == 0, 10000));
        }
        finally { Directory.Delete(dir, true); }
    }

    static string Background(string dir, string name)
    {
        string file = Path.Combine(dir, name);
        var img = Raylib.GenImageColor(2048, 1536, Raylib_cs.Color.SkyBlue);
        Assert.True(Raylib.ExportImage(img, file));
        Raylib.UnloadImage(img);
        return file;
    }
}
