namespace Holefall.Desktop.Tests.UI;

public sealed class PictureTilesTests
{
    // 64 texels square: cells of 4 texels on the 16 by 16 grid.
    private const int Size = 64;

    private static byte[] Clear() => new byte[Size * Size * 4];

    private static byte[] With(int x, int y)
    {
        var px = Clear();
        px[(((y * Size) + x) * 4) + 3] = 1;
        return px;
    }

    /// <summary>One faint texel: the cells whose texels, or the ones bilinear filtering reads beside them, include it.</summary>
    [Theory]
    [InlineData(10, 10, "2,2")]
    [InlineData(8, 8, "1,1 2,1 1,2 2,2")]
    [InlineData(11, 5, "2,1 3,1")]
    // The texture repeats: a texel on the edge is read by the cells across the other edge.
    [InlineData(0, 0, "0,0 15,0 0,15 15,15")]
    [InlineData(63, 30, "0,7 15,7")]
    public void A_cell_is_left_out_only_when_nothing_it_may_sample_shows(int x, int y, string shownCells)
    {
        var tiles = PictureTiles.Of(Size, Size, With(x, y));
        Assert.NotNull(tiles);
        var shown = new List<string>();
        for (int cy = 0; cy < PictureTiles.Grid; cy++)
        {
            for (int cx = 0; cx < PictureTiles.Grid; cx++)
            {
                if (tiles.IsShown(cx, cy)) shown.Add($"{cx},{cy}");
            }
        }

        Assert.Equal(shownCells.Split(' ').Order(), shown.Order());
        Assert.Equal(shown.Count / 256f, tiles.ShownShare);
    }

    [Fact]
    public void Pictures_with_no_clear_cell_or_too_small_to_split_are_drawn_whole()
    {
        var solid = Clear();
        for (int i = 3; i < solid.Length; i += 4) solid[i] = 255;
        Assert.Null(PictureTiles.Of(Size, Size, solid));
        Assert.Null(PictureTiles.Of(16, 16, new byte[16 * 16 * 4]));
        Assert.Equal(0f, PictureTiles.Of(Size, Size, Clear())!.ShownShare);
    }
}
