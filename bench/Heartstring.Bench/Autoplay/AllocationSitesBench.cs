namespace Heartstring.Bench.Autoplay;

/// <summary>
/// Where the play frames of the autoplay's second pass allocate: the same two passes over every
/// level as <see cref="AutoplayBench"/>, with the runner's allocation meter telling the bytes by
/// part of the frame (stage, hook, enable, routine step) and by the component or routine type.
/// Exact, unlike the sampled types; the meter's own bookkeeping is left out. Target: no part allocates.
/// </summary>
public sealed class AllocationSitesBench : IBench
{
    public string Name => "Sites";

    public bool Run(TextWriter output)
    {
        var report = AutoplayBench.RunChild(AutoplayChild.SitesMode);
        if (report == null) { output.WriteLine("the two-pass run failed"); return false; }
        int sites = (int)report.Number("sites");
        double frames = report.Number("playFrames");
        output.WriteLine($"second pass: {report.Number("playBytes") / frames:F1} B per play frame over {frames:F0} play frames, " +
                         $"{report.Number("allocatingFrames"):F0} allocating; {sites} parts of the frame allocate (target 0)");
        output.WriteLine(AutoplayBench.CollectionLine(report));
        for (int i = 0; i < Math.Min(sites, AutoplayChild.SitesShown); i++) output.WriteLine("  " + report.Text("site" + i));
        if (sites > AutoplayChild.SitesShown) output.WriteLine($"  … and {sites - AutoplayChild.SitesShown} more");
        if (sites > 0) output.WriteLine("MISSED: parts of the play frames allocate");
        return sites == 0;
    }
}
