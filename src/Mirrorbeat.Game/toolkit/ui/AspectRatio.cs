namespace ZOQ;

/// <summary>
/// The screen shapes the canvas script tells apart. A portrait screen gets the value of its
/// transposed shape (9:16 is <see cref="SixteenByNine"/>).
/// </summary>
public enum AspectRatio
{
    FourByThree = 0,
    ThreeByTwo = 1,
    SixteenByNine = 2,
    SixteenByTen = 3,
}
