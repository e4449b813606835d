/*
 * Checks three small helpers on fixed inputs: form encoding of text, grid coordinates and vector
 * arithmetic. The cases are independent and share no state.
 */
using System.Numerics;
using Moravel.Game.Core.Values;

namespace Moravel.Game.Tests.Core.Values;

public class SmallValueTests
{
    /// <summary>
    /// A space becomes a plus sign; other escaped characters become upper-case hex of their UTF-8
    /// bytes, so é gives two escapes. Parentheses stay, but the tilde is escaped.
    /// </summary>
    [Theory]
    [InlineData("a b/c", "a+b%2Fc")]
    [InlineData("é", "%C3%A9")]
    [InlineData("", "")]
    [InlineData("Az09-_.!*()", "Az09-_.!*()")]
    [InlineData("Help (MV-GOOGLE-x1)", "Help+(MV-GOOGLE-x1)")]
    [InlineData("~&=?", "%7E%26%3D%3F")]
    public void Form_encoding(string input, string expected) => Assert.Equal(expected, URLEncodeUtil.EncodeString(input));

    [Fact]
    public void Grid_coordinates()
    {
        // Unassigned holds int.MinValue on both axes, which keeps (0, 0) usable as a real cell.
        Assert.False(GridCoord.Unassigned().Equals(new GridCoord(0, 0)));
        Assert.Equal("-2147483648,-2147483648", GridCoord.Unassigned().ToString());
        Assert.Equal("3,-7", new GridCoord(3, -7).ToString());
        Assert.True(new GridCoord(3, -7) == new GridCoord(3, -7));
    }

    [Fact]
    public void Squared_distance()
    {
        var p = new Vector3(1.5f, -2f, 3f);
        Assert.Equal(0f, VectorUtil.SqrMagnitude(p, p));
        Assert.Equal(9f + 16f + 144f, VectorUtil.SqrMagnitude(new Vector3(3, 4, 12), Vector3.Zero));
        Assert.Equal(new Vector3(9, -2, 3), VectorUtil.UpdateX(p, 9));
    }
}
