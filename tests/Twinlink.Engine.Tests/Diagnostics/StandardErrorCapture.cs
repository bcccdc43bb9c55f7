/*
 * Replaces the process-wide Console.Error on construction and restores the writer it found on
 * disposal, so tests using it must not overlap and nested captures must be disposed in reverse
 * order.
 */
namespace Twinlink.Engine.Tests.Diagnostics;

/// <summary>Routes <see cref="Console.Error"/> into a string until disposed.</summary>
public sealed class StandardErrorCapture : IDisposable
{
    private readonly TextWriter original = Console.Error;
    private readonly StringWriter captured = new() { NewLine = "\n" };

    public StandardErrorCapture() => Console.SetError(captured);

    public string[] Lines => captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => Console.SetError(original);
}
