using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class TextFitTests
{
    public static TheoryData<float, float, int, float, float, float, float> Cases => new()
    {
        // size, widest line at that size, lines, box width, box height, minimum -> fitted size
        { 34f, 60f, 1, 104f, 56f, 8f, 34f },       // fits as asked: never grows
        { 34f, 208f, 1, 104f, 56f, 8f, 17f },      // twice too wide: half the size
        { 34f, 60f, 1, 104f, 17f, 8f, 17f },       // too tall for the box
        { 20f, 100f, 3, 200f, 40f, 4f, 10f },      // three lines at a gap of 0.5 need four sizes
        { 34f, 3400f, 1, 104f, 56f, 8f, 8f },      // never below the minimum
        { 34f, 34000f, 1, 104f, 56f, 0f, TextFit.Smallest }, // nor below the smallest of all
        { 34f, 60f, 1, 0f, 56f, 8f, 8f },          // an empty box
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shrinking_text_takes_the_largest_size_that_fits_its_box(float size, float widest, int lines, float w, float h, float min, float fitted)
    {
        Assert.Equal(fitted, TextFit.Size(size, widest, lines, w, h, min, 0.5f), 3);
    }
}
