namespace Quarrox.Desktop.Host;

/// <summary>
/// What the program prints on its standard output (the summary, the help, an export's line). A stream that cannot
/// be written (a full disk, a closed pipe) is told on stderr and turns the exit code to 1; it is never a crash, and
/// by the time anything is printed the progress is already saved.
/// </summary>
public static class ConsoleText
{
    /// <summary>Writes <paramref name="text"/> to stdout; the exit code: 0 when it went out, else 1.</summary>
    public static int Print(string text, string what)
    {
        try
        {
            Console.Out.Write(text);
            Console.Out.Flush();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { Console.Error.WriteLine($"quarrox: could not write the {what} to standard output: {e.Message}"); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return 1;
        }
    }
}
