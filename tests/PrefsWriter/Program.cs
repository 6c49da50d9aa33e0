// Writes preferences in a tight loop so a test can kill it at random moments and check that
// the file survives. Usage: PrefsWriter DATA_FOLDER SECONDS
//
// Prints "ready S" once the store is open, S being the first step it will write (one past the
// stored "a"). Step i then writes a=i, b=i, pair.int=i and pair.float=i+0.5, each its own
// commit, and prints "i" after the last of them has returned. It stops by itself after SECONDS,
// so a writer orphaned by a dying test does not run on.
using System.Diagnostics;
using System.Globalization;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;

if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds))
{
    Console.Error.WriteLine("usage: PrefsWriter DATA_FOLDER SECONDS");
    return 2;
}

var log = new Log();
var errors = new ErrorFlag();
log.AddSink(errors);
log.AddSink(new ConsoleLogSink());

using var store = new SqlitePreferenceStore(args[0], log);
if (errors.Raised)
{
    return 3;
}

// Unbuffered, and each line goes out in one write so a kill never leaves half a number.
using Stream stdout = Console.OpenStandardOutput();
byte[] line = new byte[32];
int start = store.GetInt("a") + 1;
WriteLine(stdout, line, "ready ", start);

var clock = Stopwatch.StartNew();
for (int i = start; clock.Elapsed.TotalSeconds < seconds; i++)
{
    store.SetInt("a", i);
    store.SetInt("b", i);
    store.SetInt("pair.int", i);
    store.SetFloat("pair.float", i + 0.5f);
    if (errors.Raised)
    {
        // A failed write stays in memory only; reporting the step would claim it was saved.
        return 3;
    }

    WriteLine(stdout, line, "", i);
}

return 0;

static void WriteLine(Stream stream, byte[] buffer, string prefix, int value)
{
    int length = System.Text.Encoding.ASCII.GetBytes(prefix, buffer);
    value.TryFormat(buffer.AsSpan(length), out int digits, provider: CultureInfo.InvariantCulture);
    length += digits;
    buffer[length++] = (byte)'\n';
    stream.Write(buffer, 0, length);
}

/// <summary>Remembers that an error line was logged.</summary>
internal sealed class ErrorFlag : ILogSink
{
    public bool Raised { get; private set; }

    public void Write(in LogEntry entry) => Raised |= entry.Level == LogLevel.Error;
}
