using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>When the window gives the C heap's free memory back: once enough came free since the last trim, and not
/// again for memory it already gave back (the free count stays the same after a trim, so a rule on the count alone
/// would trim every second).</summary>
public sealed class NativeHeapTests
{
    public static TheoryData<string, long[], bool[]> Looks => new()
    {
        { "a first look trims what start-up freed", [10], [true] },
        { "a first look with little free does nothing", [3, 4], [false, false] },
        { "what stays free after a trim is not trimmed again", [20, 20, 19, 20], [true, false, false, false] },
        { "pages reused and freed again are trimmed", [20, 6, 9, 11, 11], [true, false, false, true, false] },
        { "a heap that only shrinks is left alone", [30, 25, 12, 2], [true, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Trims_when_enough_came_free_since_the_last_trim(string why, long[] freeMiB, bool[] trims)
    {
        var rule = new NativeHeap.TrimRule();
        var seen = freeMiB.Select(mib => rule.ShouldTrim(mib << 20)).ToArray();
        Assert.True(trims.SequenceEqual(seen), $"{why}: {string.Join(", ", seen)}");
    }
}
