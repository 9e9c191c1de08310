/*
 * Pins down the level text format: comma-separated width, height and then the cell ids of one
 * stroke, counted row by row from 0. Malformed texts go through both TryParse and Parse, which
 * must give the same reason, and good ones are read and written back in one normal form. The Level
 * constructor is held to rules the reader also applies, so a level built in code can be refused as
 * well.
 */
namespace CrispyLink.LevelGen.Tests;

public class LevelTextTests
{
    [Theory]
    [InlineData("3,2,0,1,2,5,6", "outside the 3x2 board")]          // id past the last cell
    [InlineData("3,2,0,1,2,5,4,1", "listed twice")]                  // repeated id
    [InlineData("3,2,0,1,4,3,0", "listed twice")]                    // stroke closing on its start
    [InlineData("3,2,0,4,5", "not side by side")]                    // diagonal step 0 -> 4
    [InlineData("3,2,0,1,2,3,4,5", "not side by side")]              // row wrap 2 -> 3
    [InlineData("3,2,0,2", "not side by side")]                      // jump over a cell
    [InlineData("3,2,0", "found 3 field(s)")]                        // one cell only
    [InlineData("3,2", "found 2 field(s)")]                          // no stroke at all
    [InlineData("", "found 1 field(s)")]
    [InlineData("3,2,0,x,2", "field 3 is not a decimal number")]    // non-number
    [InlineData("3,2,0,1.0,2", "field 3 is not a decimal number")]
    [InlineData("3,2,0,-1,2", "field 3 is not a decimal number")]
    [InlineData("3,2,0,,1", "field 3 is not a decimal number")]     // empty field
    [InlineData("3,2,0,1,", "field 4 is not a decimal number")]     // trailing comma
    [InlineData("3,2,0,99999999999,1", "field 3 is not a decimal number")] // too big for an int
    [InlineData("0,2,0,1", "is not positive")]
    [InlineData("3,0,0,1", "is not positive")]
    [InlineData("65,2,0,1", "exceeds")]
    public void Rejects_malformed_texts(string text, string reason)
    {
        Assert.False(LevelText.TryParse(text, out var level, out string? error));
        // A failed read hands back no half-built level, just the reason; Parse below must throw
        // with exactly that text as its message.
        Assert.Null(level);
        Assert.Contains(reason, error);
        var e = Assert.Throws<LevelFormatException>(() => LevelText.Parse(text));
        Assert.Equal(error, e.Message);
    }

    [Theory]
    [InlineData("3,2,0,1,2,5,4")]
    [InlineData("3,2,0,1,2,5,4\n")]
    [InlineData(" 3 , 2 ,0, 1,2 ,5,\t4 \r\n")]
    public void Reads_the_example_level_with_surrounding_white_space(string text)
    {
        var level = LevelText.Parse(text);
        Assert.Equal(3, level.Width);
        Assert.Equal(2, level.Height);
        Assert.Equal([0, 1, 2, 5, 4], level.Path);
        Assert.Equal(0, level.Start);
        // The stroke covers 0, 1, 2, 5 and 4 of the six cells, so id 3 (second row, first column)
        // is left over and becomes the wall.
        Assert.True(level.Board.IsWall(3));
        Assert.Equal(1, level.Board.WallCount);
        Assert.Equal("3,2,0,1,2,5,4\n", level.ToText());
    }

    [Fact]
    public void Level_constructor_refuses_what_the_reader_refuses()
    {
        // Ids 2 and 3 are consecutive but lie at opposite ends of two rows, so they are not
        // neighbours.
        Assert.Throws<LevelFormatException>(() => new Level(3, 2, [2, 3]));
        Assert.Throws<LevelFormatException>(() => new Level(3, 2, [0]));
    }

    [Fact]
    public void Counts_turns_of_the_stroke()
    {
        // 0-1-2 runs right, 2-5 goes down and 5-4 runs left: two changes of direction.
        Assert.Equal(2, LevelText.Parse("3,2,0,1,2,5,4").Turns);
        Assert.Equal(0, LevelText.Parse("4,1,0,1,2,3").Turns);
    }
}
