/*
 * Hands Launcher.Run to the command line, then returns the invocation's result as the exit code.
 */
using Bolvane.Desktop.Hosting;

namespace Bolvane.Desktop;

public static class Program
{
    public static int Main(string[] args) => BolvaneCommandLine.Create(Launcher.Run).Parse(args).Invoke();
}
