/*
 * Checks the coarse grid that records which parts of a picture show anything. CoverageCells.Of
 * turns RGBA bytes into one bit mask per row of cells, or null when the whole picture shows, and
 * Runs turns such a mask into spans of columns.
 */
using Engine.Window;

namespace Engine.Tests.Graphics;

public sealed class CoverageCellsTests
{
    [Fact]
    public void One_shown_texel_marks_every_cell_whose_filtering_can_read_it()
    {
        const int size = 64; // cells of 4 texels
        var rgba = new byte[size * size * 4];
        // Sets only the alpha byte of texel (40, 10), to 1, so even the faintest alpha must count
        // as shown.
        rgba[(10 * size + 40) * 4 + 3] = 1;
        var cells = CoverageCells.Of(rgba, size, size);
        Assert.NotNull(cells);
        for (int row = 0; row < CoverageCells.Grid; row++)
            for (int col = 0; col < CoverageCells.Grid; col++)
            {
                // A cell spans [4 col, 4 col + 4) and reads Reach texels either side.
                bool reads = col * 4 - CoverageCells.Reach <= 40 && 40 < col * 4 + 4 + CoverageCells.Reach
                             && row * 4 - CoverageCells.Reach <= 10 && 10 < row * 4 + 4 + CoverageCells.Reach;
                // Bit col of a row's mask stands for column col, with bit 0 as column 0.
                Assert.True(reads == ((cells![row] >> col & 1) != 0), $"cell {col}, {row}");
            }
    }

    [Fact]
    public void A_picture_shown_everywhere_is_not_cut_and_a_clear_one_shows_no_cell()
    {
        var opaque = new byte[32 * 32 * 4];
        Array.Fill(opaque, (byte)255);
        Assert.Null(CoverageCells.Of(opaque, 32, 32));
        var clear = CoverageCells.Of(new byte[32 * 32 * 4], 32, 32);
        Assert.All(clear!, row => Assert.Equal(0, row));
    }

    [Fact]
    public void Runs_cover_exactly_the_set_columns()
    {
        var runs = new (int, int)[CoverageCells.Grid];
        // Bits 0 to 2 and 13 to 15 are set, giving spans written as start and length: (0, 3) and
        // (13, 3).
        int n = CoverageCells.Runs(0b1110_0000_0000_0111, runs);
        Assert.Equal(new[] { (0, 3), (13, 3) }, runs[..n]);
        Assert.Equal(0, CoverageCells.Runs(0, runs));
        // The buffer is reused, so only its first n entries belong to this call.
        n = CoverageCells.Runs(ushort.MaxValue, runs);
        Assert.Equal(new[] { (0, 16) }, runs[..n]);
    }
}
