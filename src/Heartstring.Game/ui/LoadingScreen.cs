using Heartstring.Engine;

/// <summary>
/// The loading caption: its text followed by 0 to 3 dots, stepping <see cref="dotsSpeed"/>
/// times a second of game time while its object is active. With <see cref="fadeWith"/> set the
/// caption shows only while that graphic (the cover it sits on) is fully opaque.
/// </summary>
public class LoadingScreen : Component
{
    public Label? loadingLabel;
    public string loadingText = "Loading";
    /// <summary>Dot steps per second.</summary>
    public float dotsSpeed = 1f;
    /// <summary>The graphic whose alpha the caption follows (the black cover); none leaves the alpha alone.</summary>
    public UiGraphic? fadeWith;

    // The four captions, made once per text so a frame builds no strings.
    private readonly string?[] _captions = new string?[4];
    [NotCopied] private string? _captionsFor;

    protected override void OnFrame()
    {
        if (loadingLabel == null) return;
        loadingLabel.Text = Caption(Dots(Runner.Clock.Time, dotsSpeed));
    }

    // After the frame's routines and tweens, so a cover that began to clear this frame already
    // hides the caption: it shows only on a fully opaque cover, never over the level.
    protected override void OnAfterAnimation()
    {
        if (loadingLabel != null && fadeWith != null) loadingLabel.Alpha = fadeWith.Alpha >= 1f ? 1f : 0f;
    }

    /// <summary>How many dots show at <paramref name="time"/> seconds: floor((time × speed) mod 4).</summary>
    public static int Dots(float time, float speed)
    {
        float steps = time * speed;
        if (!float.IsFinite(steps)) return 0;
        int n = (int)MathF.Floor(steps % 4f);
        return n < 0 ? n + 4 : n;
    }

    private string Caption(int dots)
    {
        var text = loadingText ?? "";
        if (!ReferenceEquals(text, _captionsFor))
        {
            _captionsFor = text;
            for (int i = 0; i < _captions.Length; i++) _captions[i] = text + new string('.', i);
        }
        return _captions[dots]!;
    }
}
