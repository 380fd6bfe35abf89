namespace Heartstring.Engine;

/// <summary>Names for files kept aside in the data folder.</summary>
public static class DataFiles
{
    /// <summary>
    /// "prefix-20261223-031500-123suffix": the wall-clock moment makes copies kept aside at
    /// different times distinct and sorts them by age. This is the one place the engine reads
    /// the calendar; game time is the <see cref="Clock"/>'s.
    /// </summary>
    public static string Stamped(string prefix, string suffix) => $"{prefix}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}{suffix}";
}
