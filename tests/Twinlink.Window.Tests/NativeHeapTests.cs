using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>When the window gives the C heap's free memory back: once the process grew enough above what the last trim
/// left, and not again for growth a trim cannot give back (a rule on the size alone would trim every second).</summary>
public sealed class NativeHeapTests
{
    // Each look: the resident MiB seen, and what a trim then would leave.
    public static TheoryData<string, (long Seen, long Left)[], bool[]> Looks => new()
    {
        { "the first look trims what start-up freed", [(150, 120)], [true] },
        { "growth within the threshold is left", [(150, 120), (122, 0), (124, 0)], [true, false, false] },
        { "growth past it is trimmed again", [(150, 120), (126, 110), (113, 0)], [true, true, false] },
        { "growth a trim cannot free sets the new mark", [(150, 150), (151, 0), (154, 0)], [true, false, false] },
        { "a process that shrank is measured from its low", [(150, 120), (100, 0), (106, 100)], [true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Trims_when_the_process_grew_past_what_the_last_trim_left(string why, (long Seen, long Left)[] looks,
        bool[] trims)
    {
        var rule = new NativeHeap.TrimRule();
        var seen = new List<bool>();
        foreach (var (resident, left) in looks)
        {
            var trim = rule.ShouldTrim(resident << 20);
            if (trim) rule.Trimmed(left << 20);
            seen.Add(trim);
        }
        Assert.True(trims.SequenceEqual(seen), $"{why}: {string.Join(", ", seen)}");
    }
}
