using System.Globalization;
using Engine;
using Quillfen.Services;

namespace PrefsProbe;

public static class Program
{
    /// <summary>Printed once the write has returned; the parent kills the process as soon as it reads this.</summary>
    public const string WrittenLine = "progress written";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            Console.Error.WriteLine("usage: PrefsProbe <data-dir> <completed-level-count>");
            return 2;
        }
        using var host = new HeadlessHost(new HostOptions { DataDirectory = args[0], ConsoleLog = true });
        IProgressService progress = new ProgressService();
        progress.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        progress.SetLevelProgress(level);
        Console.WriteLine(WrittenLine);
        Console.Out.Flush();
        // Never quits on its own: what survives must be what the write itself made durable.
        using var never = new ManualResetEventSlim(false);
        never.Wait();
        return 0;
    }
}
