using Heartstring.Engine;

/// <summary>
/// How well the level went, on the win screen: the stars the level's pairs earned pop in one
/// after another, a level of nothing but PERFECT pairs brings more confetti (the win screen
/// plays the longer jingle for it), and the last level of a world names that world as complete once the envelope is
/// open (the last shipped level says every world is done). Continue still starts the next level.
/// </summary>
public sealed class WinScore : Component
{
    public Marlo.UI.StarsUI? stars;
    /// <summary>Extra effects played when every pair was PERFECT.</summary>
    public List<ParticleEffect> perfectEffects = new();
    /// <summary>The caption naming a completed world; hidden on every other win.</summary>
    public Label? worldComplete;

    /// <summary>Seconds from the screen showing to the first star.</summary>
    public float starsDelay = 0.35f;
    /// <summary>Seconds between two stars.</summary>
    public float starsStep = 0.18f;

    public const string EveryWorldCaption = "Every world complete!";

    /// <summary>The stars shown by the last win; 0 before one.</summary>
    public int Shown { get; private set; }

    // One caption per world, made the first time that world is finished.
    [NotCopied] private readonly Dictionary<string, string> _captions = new();

    protected override void OnEnabled()
    {
        var score = LevelScore.Instance;
        int count = score != null ? score.Stars : 1;
        Shown = count;
        ShowStars(count);
        if (count == LevelScore.MaxStars)
            for (int i = 0; i < perfectEffects.Count; i++)
                if (perfectEffects[i] != null) perfectEffects[i].Play();
        if (worldComplete == null) return;
        worldComplete.Object.SetActive(false);
        if (score != null && score.EndsWorld) StartRoutine(NameTheWorld(score));
    }

    private void ShowStars(int count)
    {
        if (stars == null) return;
        stars.SetCount(count);
        for (int i = 0; i < stars.stars.Count; i++)
        {
            var star = stars.stars[i];
            if (star == null) continue;
            var t = star.Transform;
            t.KillTweens();
            t.LocalScale = System.Numerics.Vector3.Zero;
            t.TweenScale(1f, 0.3f).SetDelay(starsDelay + starsStep * i).SetEase(Ease.OutBack).SetLink(star.Object);
            // Each earned star pops with a ding a step higher, in time with its pop.
            if (i < count) Runner.Services.Audio.Play(SoundNames.StarPop, 0.55f, 1f + 0.12f * i, 0f, starsDelay + starsStep * i);
        }
    }

    // After the envelope has opened and its card has risen, before the player goes on.
    private async Routine NameTheWorld(LevelScore score)
    {
        await Wait.Seconds(WinEnvelope.FlapTurnTime + WinEnvelope.HeartRiseTime);
        if (worldComplete == null) return;
        worldComplete.Text = CaptionFor(score);
        worldComplete.Object.SetActive(true);
        Runner.Services.Audio.Play(SoundNames.WorldComplete, 0.7f);
    }

    private string CaptionFor(LevelScore score)
    {
        if (score.IsLastShipped(score.Level)) return EveryWorldCaption;
        string world = score.WorldOf(score.Level);
        if (!_captions.TryGetValue(world, out var caption))
        {
            caption = world.Length == 0 ? "World complete!" : char.ToUpperInvariant(world[0]) + world.Substring(1) + " complete!";
            _captions[world] = caption;
        }
        return caption;
    }

    protected override void OnDisabled()
    {
        if (worldComplete != null) worldComplete.Object.SetActive(false);
    }
}
