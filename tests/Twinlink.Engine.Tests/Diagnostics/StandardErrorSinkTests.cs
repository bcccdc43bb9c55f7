using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Tests.Diagnostics;

[Collection(ConsoleCollection.Name)]
public sealed class StandardErrorSinkTests
{
    [Fact]
    public void WritesOneTaggedLinePerEntry()
    {
        using var capture = new StandardErrorCapture();
        var log = new Log();
        log.AddSink(new StandardErrorSink());

        log.Info("Loaded 3 scenes");
        log.Error("Missing tile picture 7");

        Assert.Equal(["[info] Loaded 3 scenes", "[error] Missing tile picture 7"], capture.Lines);
    }
}
