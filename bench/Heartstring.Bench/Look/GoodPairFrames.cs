using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;

namespace Heartstring.Bench.Look;

/// <summary>
/// A good pair's reaction as the window draws it, for looking at: the built-in player, told to
/// tie good pairs first (<see cref="AutoplayPairs.GoodFirst"/>), plays a world's levels until a
/// pair's good emoji shows; that frame and a few after it are drawn and written as PNGs.
/// </summary>
internal static class GoodPairFrames
{
    private static readonly int[] Filmed = [1, 4, 8, 14, 24, 40];
    private const int FrameCap = 60 * 150;

    /// <summary>The level and the files written, or null when none of the first few levels made a good pair.</summary>
    public static string? Film(IReadOnlyList<int> levels, int width, int height, bool software, string folder)
    {
        foreach (int level in levels.Take(4))
        {
            var name = GameContent.Library.LevelNames[level];
            using var runner = new Runner(new RunnerOptions { RandomSeed = 1, EchoToStandardError = false });
            GameStatics.Reset();
            GameBoot.Start(runner, new LaunchOptions { Autoplay = true, Level = level, DataDir = folder });
            runner.Interface.ScreenSize = new Vector2(width, height);
            using var world = new WorldRenderer { Quality = RenderQuality.High };
            using var multisample = software ? null : MultisampleTarget.TryCreate(4);
            using var pass = new FramePass(runner, world, dev: false, post: true, smoothEdges: software, multisample: multisample);
            var characters = new List<Character>();
            for (int frame = 0; frame < FrameCap; frame++)
            {
                runner.Step(1f / 60f);
                var player = runner.FindFirst<global::Autoplay>();
                if (player != null) player.Pairs.GoodFirst = true;
                if (frame % 2 != 0) continue;
                runner.FindAll(characters);
                var good = characters.FirstOrDefault(c => c.Object.Find("GoodMatchEmoji") is { ActiveInHierarchy: true });
                if (good == null) continue;
                var files = new List<string>();
                for (int k = 1; k <= Filmed[^1]; k++)
                {
                    if (Filmed.Contains(k))
                    {
                        var png = Path.Combine(folder, $"good-{name}-{k:00}.png");
                        FramePixels.Draw(pass, width, height, png);
                        files.Add(Path.GetFileName(png));
                    }
                    runner.Step(1f / 60f);
                }
                return $"{name} ({good.Object.Name}): {string.Join(", ", files)}";
            }
        }
        return null;
    }
}
