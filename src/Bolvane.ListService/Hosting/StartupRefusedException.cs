namespace Bolvane.ListService.Hosting;

/// <summary>The service will not start with these settings; the message says why and what to set.</summary>
public sealed class StartupRefusedException : Exception
{
    public StartupRefusedException()
    {
    }

    public StartupRefusedException(string message)
        : base(message)
    {
    }

    public StartupRefusedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
