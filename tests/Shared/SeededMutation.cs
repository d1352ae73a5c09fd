using System.Diagnostics;
using System.Text;
using Quorvex.Engine;

namespace Quorvex.Tests.Shared;

/// <summary>
/// Seeded mutations of a valid file for fuzz tests: bit flips, truncation, inserted bytes, duplicated spans
/// and, for text formats, tokens that readers get wrong (escapes of lone surrogates, out-of-range numbers).
/// The same seed gives the same inputs, so a failure can be re-run alone.
/// </summary>
internal sealed class SeededMutation(int seed, params string[] tokens)
{
    private readonly System.Random _random = new(seed);
    private readonly byte[][] _tokens = [.. tokens.Select(Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Runs <paramref name="check"/> on mutations of <paramref name="valid"/> until either limit is reached. While it
    /// runs the log goes only to the sink handed to the check, emptied before each input.
    /// </summary>
    public static int Run(byte[] valid, int seed, int maxInputs, TimeSpan budget, Action<byte[], int, MemoryLogSink> check, params string[] tokens)
    {
        var mutation = new SeededMutation(seed, tokens);
        var log = new MemoryLogSink();
        var enabled = Log.Enabled;
        Log.SetSinks(log);
        Log.Enabled = true;
        try
        {
            var clock = Stopwatch.StartNew();
            var count = 0;
            while (count < maxInputs && clock.Elapsed < budget)
            {
                log.Clear();
                check(mutation.Next(valid), count, log);
                count++;
            }
            return count;
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            Log.Enabled = enabled;
        }
    }

    public byte[] Next(byte[] valid)
    {
        var bytes = new List<byte>(valid);
        // Mostly one change, so that many inputs are still close enough to be read.
        var steps = _random.Next(4) == 0 ? 2 + _random.Next(2) : 1;
        for (var s = 0; s < steps; s++)
        {
            Mutate(bytes);
        }
        return [.. bytes];
    }

    private void Mutate(List<byte> bytes)
    {
        var kind = _random.Next(_tokens.Length > 0 ? 6 : 5);
        if (bytes.Count == 0 && kind != 2 && kind != 5)
        {
            kind = 2;
        }
        switch (kind)
        {
            case 0:
                var at = _random.Next(bytes.Count);
                bytes[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1:
                var keep = _random.Next(bytes.Count);
                bytes.RemoveRange(keep, bytes.Count - keep);
                break;
            case 2:
                var insert = new byte[1 + _random.Next(8)];
                _random.NextBytes(insert);
                bytes.InsertRange(_random.Next(bytes.Count + 1), insert);
                break;
            case 3:
                var start = _random.Next(bytes.Count);
                var length = 1 + _random.Next(Math.Min(64, bytes.Count - start));
                bytes.InsertRange(_random.Next(bytes.Count + 1), bytes.GetRange(start, length));
                break;
            case 4:
                bytes[_random.Next(bytes.Count)] = (byte)_random.Next(256);
                break;
            default:
                bytes.InsertRange(TokenPlace(bytes), _tokens[_random.Next(_tokens.Length)]);
                break;
        }
    }

    // Just after a quote, a colon, a comma or an opening bracket, where a token is often read rather than refused.
    private int TokenPlace(List<byte> bytes)
    {
        var from = _random.Next(bytes.Count + 1);
        for (var i = from; i < bytes.Count; i++)
        {
            if (bytes[i] is (byte)'"' or (byte)':' or (byte)',' or (byte)'{' or (byte)'[' or (byte)'>')
            {
                return i + 1;
            }
        }
        return from;
    }
}
