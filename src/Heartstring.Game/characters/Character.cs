using Heartstring.Engine;

/// <summary>
/// A figure at a battle stage: its colours, its sex, the match rule and the couple's reaction.
/// Its body is a ragdoll driven by the <see cref="RagdollAnimationHelper"/> beside it.
/// </summary>
public sealed class Character : Component
{
    /// <summary>Where the partner stands for the kiss; set by the first arrow of a pair, or preset by the level.</summary>
    public Transform? CoupleMatePlace;
    public Character? Soulmate;
    public List<CharacterColor> CharacterColor = new();
    public Sex Sex;
    public bool IsCollidedWithAnotherRagdoll;

    internal ParticleEffect? _bigMessyPoof;
    internal ParticleEffect? _particlePoof;
    internal ParticleEffect? _lightningStrike;
    internal ParticleEffect? _perfectMatchEmoji;
    internal ParticleEffect? _goodMatchEmoji;
    internal ParticleEffect? _badMatchEmoji;

    [NotCopied] private List<RigidBody> _ragdollParts = new();
    [NotCopied] private RagdollAnimationHelper? _ragdollAnimationHelper;
    private MatchResult _matchResult = MatchResult.PERFECT;


    // Collision groups handed out to bodies; any unique number will do, so it never resets.
    private static int _lastGroup = 1 << 20;

    /// <summary>Kept for level tools; the game never reads it.</summary>
    public MatchResult MatchResult { get => _matchResult; set => _matchResult = value; }

    public RagdollAnimationHelper? RagdollAnimationHelper => _ragdollAnimationHelper;

    /// <summary>Every rigid body of the body, collected on start.</summary>
    public IReadOnlyList<RigidBody> RagdollParts => _ragdollParts;

    // One collision group per body, before any physics step: its own limbs never bump into each other, other bodies do.
    protected override void OnCreate()
    {
        Object.GetComponentsInChildren(_ragdollParts);
        int group = Interlocked.Increment(ref _lastGroup);
        for (int i = 0; i < _ragdollParts.Count; i++) _ragdollParts[i].Group = group;
    }

    protected override void OnStart() => init();

    private void init()
    {
        _ragdollAnimationHelper = GetComponent<RagdollAnimationHelper>();
        if (_ragdollAnimationHelper == null) Runner.Log.Warning($"Character '{Object.Name}' has no RagdollAnimationHelper; it cannot go limp.", this);
        _ragdollParts.Clear();
        Object.GetComponentsInChildren(_ragdollParts);
        for (int i = 0; i < _ragdollParts.Count; i++)
        {
            var part = _ragdollParts[i].Object;
            if (part.GetComponent<RagdollPart>() == null) part.AddComponent<RagdollPart>();
        }
    }

    /// <summary>Judges this character against its partner, slot by slot. A bad match turns this character's poof into lightning.</summary>
    public MatchResult CheckCharacterMatchResult(Character soulmate)
    {
        if (soulmate == null)
        {
            Runner.Log.Warning($"Character '{Object.Name}' was judged without a partner; counted as a bad match.", this);
            _particlePoof = _lightningStrike;
            return MatchResult.BAD;
        }
        var result = MatchRule.Judge(MatchRule.CountMatches(CharacterColor, soulmate.CharacterColor));
        if (result == MatchResult.BAD) _particlePoof = _lightningStrike;
        return result;
    }

    /// <summary>The couple's reaction, once the partner stands in this character's kissing place.</summary>
    public void JumpEnded(MatchResult result)
    {
        var log = Runner.Log;
        log.Info($"MATCH RESULT{result}");
        var mate = Soulmate;
        if (mate == null)
        {
            log.Warning($"Character '{Object.Name}' reacted without a partner; nothing to show.", this);
            return;
        }
        var reaction = Reaction.For(ReferenceEquals(mate, this), Sex, mate.Sex, result);
        if (reaction.ExtraLogLine != null) log.Info(reaction.ExtraLogLine);
        int coins = Runner.Random.Range(reaction.MinCoins, reaction.MaxCoins);
        var counter = CoinsForm.In(Runner);
        if (counter != null) counter.SetPos(Transform.Position, coins, CoinsForm.CoinOffset);
        else log.Warning($"No coin counter in the scene; {coins} coins not shown.", this);
        PlayEmoji(reaction.Emoji);
        if (reaction.OnBoth) mate.PlayEmoji(reaction.Emoji);
        // A kiss for a match; a bad pair only sulks, and its lightning has already cracked.
        float pan = SoundPlace.OfWorld(Runner, Transform.Position);
        if (result != MatchResult.BAD) Runner.Services.Audio.Play(SoundNames.Kiss, 1f, 1f, pan);
        else Runner.Services.Audio.Play(SoundNames.BadSting, BadStingVolume, 1f, pan);
        SetPose(reaction.Pose);
        if (reaction.OnBoth) mate.SetPose(reaction.Pose);
    }

    private void PlayEmoji(MatchEmoji emoji)
    {
        switch (emoji)
        {
            case MatchEmoji.Perfect: PlayPerfectMatch(); break;
            case MatchEmoji.Good: PlayGoodMatch(); break;
            default: PlayBadMatch(); break;
        }
    }

    private void SetPose(string pose)
    {
        var animator = GetComponent<Animator>();
        if (animator == null) { Runner.Log.Warning($"Character '{Object.Name}' has no animator for the pose '{pose}'.", this); return; }
        animator.SetBool(pose, true);
    }

    /// <summary>Moves the whole body, inactive parts included, onto the layer of tied characters.</summary>
    public void SetCoupledLayer() => Props.SetLayer(Object, CharacterLayers.Tied);

    private const float PoofSeconds = 0.25f;

    public void PlayBigMassyPoof()
    {
        if (!Play(_bigMessyPoof, nameof(_bigMessyPoof))) return;
        Runner.Services.Audio.Play(SoundNames.Puff, 1f, 1f, SoundPlace.OfWorld(Runner, Transform.Position));
        StartRoutine(BigMassyPoofUnparent());
    }

    /// <summary>Leaves the cloud where it burst while the character moves on.</summary>
    public async Routine BigMassyPoofUnparent()
    {
        await Wait.Seconds(PoofSeconds);
        if (_bigMessyPoof != null) LevelRoot.Detach(_bigMessyPoof.Transform);
    }

    public void PlayPoof()
    {
        if (Play(_particlePoof, nameof(_particlePoof))) Runner.Services.Audio.Play(SoundNames.Puff, 0.7f, 1f, SoundPlace.OfWorld(Runner, Transform.Position));
    }

    public void PlayPerfectMatch() => ShowEmoji(_perfectMatchEmoji, nameof(_perfectMatchEmoji));
    public void PlayGoodMatch() => ShowEmoji(_goodMatchEmoji, nameof(_goodMatchEmoji));
    public void PlayBadMatch()
    {
        ShowEmoji(_badMatchEmoji, nameof(_badMatchEmoji));
        // The storm cloud's thunder rolls in just after the sting.
        Runner.Services.Audio.Play(SoundNames.StormRumble, StormVolume, 1f, SoundPlace.OfWorld(Runner, Transform.Position), StormDelay);
    }

    public const float BadStingVolume = 0.8f;
    public const float StormVolume = 0.7f;
    /// <summary>Seconds of sound from the sting to the storm cloud's rumble.</summary>
    public const float StormDelay = 0.3f;

    /// <summary>Called by animation content when the partner has turned; the turn itself is the arrow's.</summary>
    public void OnRotateToCoupleMate() { }

    private void ShowEmoji(ParticleEffect? effect, string field)
    {
        if (effect == null) { Runner.Log.Warning($"Character '{Object.Name}' has no {field}.", this); return; }
        effect.Object.SetActive(true);
        effect.Play();
    }

    private bool Play(ParticleEffect? effect, string field)
    {
        if (effect == null) { Runner.Log.Warning($"Character '{Object.Name}' has no {field}.", this); return false; }
        effect.Play();
        return true;
    }
}
