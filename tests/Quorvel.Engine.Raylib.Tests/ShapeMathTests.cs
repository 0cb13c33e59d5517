/*
 * Checks the helpers that prepare shapes and text for drawing: FillOrder gives triangles one
 * winding, Roundness turns a corner radius into a share from 0 to 1, and Composed joins letters
 * with their combining marks.
 */
using System.Numerics;
using Quorvel.Engine.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

public class ShapeMathTests
{
    public static TheoryData<Vector2, Vector2, Vector2> Triangles => new()
    {
        { new(0, 0), new(-60, 70), new(60, 70) },   // the order Raylib fills
        { new(0, 0), new(60, 70), new(-60, 70) },   // the other one
        { new(10, 10), new(50, 10), new(30, 40) },
        { new(10, 10), new(30, 40), new(50, 10) },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void Triangles_come_out_in_one_winding_with_the_same_corners(Vector2 a, Vector2 b, Vector2 c)
    {
        var (p, q, r) = ShapeMath.FillOrder(a, b, c);

        // The first row has the cross product −60·70 − 70·60 = −8400 and is already in order; the
        // second has +8400 and needs two corners swapped.
        Assert.True(ShapeMath.Cross(p, q, r) < 0);
        // Both sides are sorted because FillOrder may reorder the corners but must not change
        // them.
        Assert.Equal(new[] { a, b, c }.OrderBy(v => v.X).ThenBy(v => v.Y), new[] { p, q, r }.OrderBy(v => v.X).ThenBy(v => v.Y));
    }

    [Theory]
    [InlineData(8, 100, 40, 0.4f)]
    [InlineData(8, 40, 100, 0.4f)]
    [InlineData(20, 40, 40, 1f)]      // a circle at most
    [InlineData(50, 40, 40, 1f)]
    [InlineData(0, 40, 40, 0f)]
    [InlineData(-3, 40, 40, 0f)]
    [InlineData(8, 0, 40, 0f)]
    public void Roundness_is_the_radius_as_a_share_of_half_the_shorter_side(float radius, float w, float h, float expected)
    {
        // Radius 8 on 100×40 is 8/(40/2) = 0.4.
        Assert.Equal(expected, ShapeMath.Roundness(radius, w, h), 4);
    }

    [Theory]
    [InlineData("Vui lo\u0300ng nha\u0323\u0302p", "Vui lòng nhập")]
    [InlineData("Nguye\u0302\u0303n", "Nguyễn")]
    [InlineData("Vui lòng nhập", "Vui lòng nhập")]
    [InlineData("plain", "plain")]
    public void Letters_and_their_marks_are_joined_before_drawing(string text, string expected)
    {
        Assert.Equal(expected, ShapeMath.Composed(text));
    }

    [Fact]
    public void Text_without_marks_is_passed_through_without_a_copy()
    {
        var text = "Trần Thị Hương";

        // Drawing the same text repeatedly therefore creates no new string each time.
        Assert.Same(text, ShapeMath.Composed(text));
    }
}
