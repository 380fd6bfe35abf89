using System.Globalization;
using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// A stage for checking the palette (<c>--scene palette</c>): the nine colours on nine
/// characters in a row, each dressed all in one colour, under the game's usual light at a
/// usual stop distance, with the colour symbols when they are on. Once the figures have
/// settled it logs where each one's top shows on screen ("Palette RED at 412,388", image
/// pixels from the top-left), so a script can read the drawn colours off a screenshot.
/// </summary>
public sealed class PaletteStage : Component
{
    public const string SceneName = "palette";
    /// <summary>Frames before the places are logged (the figures have settled by then).</summary>
    public const int LogAfterFrames = 30;
    private const float Spacing = 4.2f, Distance = 48f;

    [NotCopied] private readonly List<Character> _figures = new();
    [NotCopied] private int _frames;

    public static void Build(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Clock.TargetFrameRate = 60;
        var root = runner.Create("Palette");
        root.AddComponent<SceneLighting>();
        var ground = runner.Create("Ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.Transform.Position = new Vector3(0, -0.5f, -20);
        ground.Layer = PhysicsSettings.GroundLayer;
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        Props.Shape(ground, MeshKind.Box, Vector3.Zero, new Vector3(300, 1, 300), new Vector4(0.45f, 0.72f, 0.35f, 1f));
        var stage = root.AddComponent<PaletteStage>();
        var colours = Enum.GetValues<CharacterColor>();
        var template = new Template(CharacterTemplates.Character, CharacterTemplate.Build());
        for (int i = 0; i < colours.Length; i++)
        {
            float x = (i - (colours.Length - 1) / 2f) * Spacing;
            var o = runner.Instantiate(template, new Vector3(x, 0, 0), Quaternion.Identity);
            var c = o.GetComponent<Character>()!;
            c.Sex = i % 2 == 0 ? Sex.MALE : Sex.FEMALE;
            c.CharacterColor.Clear();
            c.CharacterColor.AddRange(new[] { colours[i], colours[i], colours[i] });
            var look = o.GetComponent<CharacterLook>();
            if (look != null) look.Apply();
            stage._figures.Add(c);
        }
        var eye = runner.Create("Main Camera");
        eye.Transform.Position = new Vector3(0, 6, Distance);
        eye.Transform.LookAt(new Vector3(0, 2.6f, 0));
        var camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50f;
        var symbols = runner.Create("ColourSymbols");
        symbols.AddComponent<Overlay>();
        symbols.AddComponent<ColourSymbolsLayer>();
    }

    protected override void OnAfterAnimation()
    {
        if (++_frames != LogAfterFrames) return;
        var camera = Camera.MainOf(Runner);
        if (camera == null) return;
        float height = Runner.Interface.ScreenSize.Y;
        foreach (var c in _figures)
        {
            var look = c.GetComponent<CharacterLook>();
            if (look == null || !look.SlotPoint(1, out var chest)) continue;
            var s = camera.WorldToScreenPoint(chest);
            Runner.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Palette {c.CharacterColor[0]} at {s.X:0},{height - s.Y:0}"));
        }
    }
}
