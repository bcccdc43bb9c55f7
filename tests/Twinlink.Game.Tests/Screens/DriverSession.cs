using System.Collections.Concurrent;
using System.Text.Json;
using Twinlink.Engine.Hosting;

namespace Twinlink.Game.Tests.Screens;

/// <summary>The script driver over a booted game, on a thread of its own and fed one command at a time, as a program
/// reading the answers of <c>--script -</c> would feed it. <see cref="Run"/> ends every command with a dump and waits
/// for it, so between two calls the driver waits for its next line and the game stands still for the test to
/// inspect.</summary>
internal sealed class DriverSession : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);

    private readonly BlockingCollection<string> _lines = new();
    private readonly BlockingCollection<string> _answers = new();
    private readonly Thread _thread;

    public DriverSession(GameHost host)
    {
        _thread = new Thread(() =>
        {
            try
            {
                new ScriptDriver(host, GameScript.Schema, new LineReader(_lines), new AnswerWriter(_answers)).Run();
            }
            finally
            {
                _answers.CompleteAdding();
            }
        }) { IsBackground = true, Name = "Script driver" };
        _thread.Start();
    }

    /// <summary>Carries out <paramref name="command"/> and then a dump; returns the refusals it printed and the dump.</summary>
    public (List<string> Refusals, JsonElement Dump) Run(string command)
    {
        _lines.Add(command);
        return Dump();
    }

    /// <summary>A dump, with the refusals printed before it.</summary>
    public (List<string> Refusals, JsonElement Dump) Dump()
    {
        _lines.Add("dump");
        var refusals = new List<string>();
        while (true)
        {
            if (!_answers.TryTake(out var line, AnswerTimeout))
                throw new TimeoutException("the script driver gave no answer");
            using var answer = JsonDocument.Parse(line);
            if (answer.RootElement.TryGetProperty("error", out var error)) refusals.Add(error.GetString()!);
            else return (refusals, answer.RootElement.Clone());
        }
    }

    public void Dispose()
    {
        _lines.CompleteAdding();
        _thread.Join(AnswerTimeout);
    }

    private sealed class LineReader(BlockingCollection<string> lines) : TextReader
    {
        private string _pending = "";

        public override int Read(char[] buffer, int index, int count)
        {
            if (_pending.Length == 0)
            {
                if (!lines.TryTake(out var line, Timeout.Infinite)) return 0;
                _pending = line + "\n";
            }
            var taken = Math.Min(count, _pending.Length);
            _pending.CopyTo(0, buffer, index, taken);
            _pending = _pending[taken..];
            return taken;
        }
    }

    private sealed class AnswerWriter(BlockingCollection<string> answers) : TextWriter
    {
        private readonly System.Text.StringBuilder _line = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => Write(value.ToString());

        public override void Write(string? value)
        {
            var rest = value.AsSpan();
            int end;
            while ((end = rest.IndexOf('\n')) >= 0)
            {
                _line.Append(rest[..end]);
                answers.Add(_line.ToString());
                _line.Clear();
                rest = rest[(end + 1)..];
            }
            _line.Append(rest);
        }
    }
}
