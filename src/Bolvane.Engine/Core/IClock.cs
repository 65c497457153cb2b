namespace Bolvane.Engine.Core;

/// <summary>Where a world reads the time from: seconds since some fixed start.</summary>
public interface IClock
{
    double Now { get; }
}
