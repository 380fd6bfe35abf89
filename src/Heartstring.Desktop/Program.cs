/*
 * Writes a notice to standard error and returns exit code 1.
 */
namespace Heartstring.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Heartstring: the program is being assembled.");
        return 1;
    }
}
