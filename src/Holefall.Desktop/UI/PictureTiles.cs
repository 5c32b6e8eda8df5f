using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>
/// Which cells of a picture, on a coarse grid, are wholly clear, so that a large picture (the vignette
/// over the whole screen) is drawn as the quads that show something. A software renderer pays for every
/// pixel a quad covers, seen or not, and a clear middle is most of such a picture.
/// </summary>
internal sealed class PictureTiles
{
    /// <summary>Cells across and down.</summary>
    public const int Grid = 16;

    /// <summary>Drawn on screen smaller than this (in pixels), a picture goes as one quad: its clear cells cost little.</summary>
    public const float MinArea = 128 * 128;

    // The quads drawn, in texture coordinates: runs of shown cells along each row.
    private readonly (float U0, float V0, float U1, float V1)[] _quads;
    private readonly bool[] _shown;

    private PictureTiles(int width, int height, bool[] shown)
    {
        _shown = shown;
        var quads = new List<(float, float, float, float)>();
        int cells = 0;
        for (int ty = 0; ty < Grid; ty++)
        {
            float v0 = Edge(ty, height) / (float)height, v1 = Edge(ty + 1, height) / (float)height;
            for (int tx = 0; tx < Grid; tx++)
            {
                if (!shown[(ty * Grid) + tx]) continue;
                int end = tx;
                while (end + 1 < Grid && shown[(ty * Grid) + end + 1]) end++;
                quads.Add((Edge(tx, width) / (float)width, v0, Edge(end + 1, width) / (float)width, v1));
                cells += end - tx + 1;
                tx = end;
            }
        }

        _quads = quads.ToArray();
        ShownShare = cells / (float)(Grid * Grid);
    }

    /// <summary>Share of the cells that are drawn.</summary>
    public float ShownShare { get; }

    /// <summary>Whether the cell at column <paramref name="x"/>, row <paramref name="y"/> (from the top) is drawn.</summary>
    public bool IsShown(int x, int y) => _shown[(y * Grid) + x];

    /// <summary>
    /// The clear cells of RGBA pixels (rows from the top); null when no cell is clear or the picture is
    /// too small to split. A cell counts as clear only when the texels bilinear filtering may read for it
    /// (one more on every side, across the edge as the texture repeats) are clear too, so leaving it out
    /// changes no pixel.
    /// </summary>
    public static PictureTiles? Of(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < Grid * 2 || height < Grid * 2 || rgba.Length < width * height * 4) return null;
        var shown = new bool[Grid * Grid];
        bool anyClear = false;
        for (int ty = 0; ty < Grid; ty++)
        {
            int y0 = Edge(ty, height), y1 = Edge(ty + 1, height);
            for (int tx = 0; tx < Grid; tx++)
            {
                int x0 = Edge(tx, width), x1 = Edge(tx + 1, width);
                bool clear = true;
                for (int y = y0 - 1; clear && y <= y1; y++)
                {
                    int row = ((y + height) % height) * width;
                    for (int x = x0 - 1; x <= x1; x++)
                    {
                        if (rgba[((row + ((x + width) % width)) * 4) + 3] != 0)
                        {
                            clear = false;
                            break;
                        }
                    }
                }

                shown[(ty * Grid) + tx] = !clear;
                anyClear |= clear;
            }
        }

        return anyClear ? new PictureTiles(width, height, shown) : null;
    }

    private static int Edge(int cell, int size) => cell * size / Grid;

    /// <summary>
    /// Draws the whole texture into <paramref name="dest"/> as raylib's texture draw would, leaving out
    /// the clear cells; neighbouring cells of a row go as one quad, and quads meet on shared corners.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle dest, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4 * _quads.Length);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        foreach (var (u0, v0, u1, v1) in _quads)
        {
            float left = dest.X + (dest.Width * u0), right = dest.X + (dest.Width * u1);
            float top = dest.Y + (dest.Height * v0), bottom = dest.Y + (dest.Height * v1);
            // Corners in the order raylib's texture draw gives them.
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(left, top);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(left, bottom);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(right, bottom);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(right, top);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
