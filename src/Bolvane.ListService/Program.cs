using Bolvane.ListService.Hosting;

namespace Bolvane.ListService;

/// <summary>bolvane-list: the master server list the game's servers announce themselves to and its players browse.</summary>
public sealed class Program
{
    private Program()
    {
    }

    public static int Main(string[] args)
    {
        var app = ListServiceApp.Build(args);
        try
        {
            app.Run();
            return 0;
        }
        catch (StartupRefusedException ex)
        {
            Console.Error.WriteLine("bolvane-list: not started: " + ex.Message);
            return 1;
        }
    }
}
